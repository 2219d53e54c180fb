using System.Numerics;
using Our.Engine.EventSystems;

namespace Our.Game.UI.TouchControls;

/// <summary>A joystick that also reports quick swipes up, down, left and right.</summary>
public class UIGestures : UIJoystick
{
    public new const string TAG = "UIGestures: ";

    public const int GestureNone = 0;
    public const int GestureLeft = 1;
    public const int GestureRight = 2;
    public const int GestureUp = 3;
    public const int GestureDown = 4;

    public event OnJoyistickTapDelegate _OnGestureUp = delegate { };
    public event OnJoyistickTapDelegate _OnGestureDown = delegate { };
    public event OnJoyistickTapDelegate _OnGestureLeft = delegate { };
    public event OnJoyistickTapDelegate _OnGestureRight = delegate { };

    /// <summary>A swipe must end sooner than this, in seconds.</summary>
    public float _MaximumGestureTime = 2f;

    /// <summary>
    /// The swipe direction of an offset: Left 1, Right 2, Up 3, Down 4 (0 for no offset). The larger axis decides;
    /// an exact diagonal counts as vertical.
    /// </summary>
    public static int EvaluateGesture(Vector2 offset)
    {
        if (offset == Vector2.Zero) return GestureNone;
        var d = Vector2.Normalize(offset);
        if (MathF.Abs(d.X) > MathF.Abs(d.Y)) return d.X < 0 ? GestureLeft : GestureRight;
        return d.Y < 0 ? GestureDown : GestureUp;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        // Decided on the offset as it stands before the base's release clears it.
        var offset = _CurrentJoystickOffset;
        if (offset.Length() > _MaxTapOffset && Now - _TouchStartTime < _MaximumGestureTime)
        {
            switch (EvaluateGesture(offset))
            {
                case GestureLeft: _OnGestureLeft(); break;
                case GestureRight: _OnGestureRight(); break;
                case GestureUp: _OnGestureUp(); break;
                case GestureDown: _OnGestureDown(); break;
            }
        }
        base.OnPointerUp(eventData);
    }

    protected override void FixedTick() => base.FixedTick();
}
