using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.Layout;

/// <summary>
/// Fits its rect to an aspect ratio picked from an authored table by the screen's aspect ratio (one side drives the
/// other), or only applies the row's scale, or scales the rect to fill its parent. It recomputes on activation, when
/// its rect changes size and when asked to; there is no per-frame work otherwise.
/// </summary>
public class UIAspectRatioController : UIBehaviour, ILayoutSelfController
{
    public const string TAG = "UIAspectRatioController: ";

    /// <summary>A row shows a screen ratio within this distance of the screen's in <see cref="EControlMode.PerfectMathOnly"/>.</summary>
    public const float PerfectMatchTolerance = 0.01f;

    public enum EAspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        ScaleOnly = 3,
        ScaleByParent = 4,
    }

    public enum EControlMode
    {
        /// <summary>A row applies only when its screen ratio is within 0.01 of the screen's.</summary>
        PerfectMathOnly = 0,
        /// <summary>The closest row always applies.</summary>
        ClosestMatch = 1,
    }

    /// <summary>One table row: for screens of this ratio, the rect's aspect ratio and local scale.</summary>
    public struct ARDefinition
    {
        public float _ScreenAR;
        public float _DesiredAR;
        public Vector3 _Scale;

        public ARDefinition(float screenAR, float desiredAR, Vector3 scale)
        {
            _ScreenAR = screenAR;
            _DesiredAR = desiredAR;
            _Scale = scale;
        }
    }

    public List<ARDefinition> _AspectRatioDefinitions = new();
    public EAspectMode _AspectMode = EAspectMode.None;
    public EControlMode _ControlMode = EControlMode.PerfectMathOnly;
    public float _SelectedAspectRatio = 1f;
    public int _BestARMatchIndex = -1;
    public bool _DelayedSetDirty;

    [NonCopied] public DrivenRectTransformTracker m_Tracker;
    [NonCopied] public RectTransform? _Rect;
    [NonCopied] private bool _updating;

    /// <summary>The own rect, looked up once.</summary>
    public RectTransform? rectTransform => EngineObject.IsAlive(_Rect) ? _Rect : _Rect = Transform as RectTransform;

    protected override void OnActivated() => SetDirty();

    protected override void OnDeactivated()
    {
        m_Tracker.Clear();
        if (rectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        base.OnDeactivated();
    }

    protected override void Tick()
    {
        if (!_DelayedSetDirty) return;
        _DelayedSetDirty = false;
        UpdateRect();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateRect();

    public void SetDirty() => UpdateRect();

    private void UpdateRect()
    {
        if (!IsActive() || _updating || rectTransform is not { } rt) return;
        _updating = true;
        try
        {
            m_Tracker.Clear();
            switch (_AspectMode)
            {
                case EAspectMode.WidthControlsHeight:
                    UpdateBestARValues();
                    ChangeScale();
                    m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaY);
                    if (UsableRatio(_SelectedAspectRatio))
                        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.Rect.width / _SelectedAspectRatio);
                    break;
                case EAspectMode.HeightControlsWidth:
                    UpdateBestARValues();
                    ChangeScale();
                    m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaX);
                    if (UsableRatio(_SelectedAspectRatio))
                        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.Rect.height * _SelectedAspectRatio);
                    break;
                case EAspectMode.ScaleOnly:
                    UpdateBestARValues();
                    ChangeScale();
                    break;
                case EAspectMode.ScaleByParent:
                    ChangeScaleByParent();
                    break;
            }
        }
        finally
        {
            _updating = false;
        }
    }

    // A zero, negative or non-finite ratio would give the rect an infinite or negative side: such a row is ignored.
    private static bool UsableRatio(float ratio) => ratio > 0f && float.IsFinite(ratio);

    /// <summary>Chooses the table row for the screen's aspect ratio and the aspect ratio the size modes apply.</summary>
    public void UpdateBestARValues()
    {
        var screenAR = App.GetScreenAspectRatio();
        if (_AspectRatioDefinitions.Count == 0 || _AspectMode == EAspectMode.None)
        {
            _BestARMatchIndex = -1;
            _SelectedAspectRatio = screenAR;
            return;
        }
        var best = 0;
        var bestDiff = MathF.Abs(_AspectRatioDefinitions[0]._ScreenAR - screenAR);
        for (var i = 1; i < _AspectRatioDefinitions.Count; i++)
        {
            var diff = MathF.Abs(_AspectRatioDefinitions[i]._ScreenAR - screenAR);
            if (diff < bestDiff)
            {
                best = i;
                bestDiff = diff;
            }
        }
        _BestARMatchIndex = best;
        var accept = _ControlMode == EControlMode.ClosestMatch || bestDiff < PerfectMatchTolerance;
        _SelectedAspectRatio = accept ? _AspectRatioDefinitions[best]._DesiredAR : screenAR;
    }

    /// <summary>Applies the chosen row's scale when all its components multiply to a positive number.</summary>
    public virtual void ChangeScale()
    {
        if (_BestARMatchIndex < 0 || _BestARMatchIndex >= _AspectRatioDefinitions.Count) return;
        var scale = _AspectRatioDefinitions[_BestARMatchIndex]._Scale;
        if (scale.X * scale.Y * scale.Z > 0f) Transform.LocalScale = scale;
    }

    /// <summary>
    /// Scales the rect so that it covers its parent rect: (parent width / width, parent height / height, 0). Left
    /// alone when the parent is not a UI rect or the rect has no area (the scale would be zero or infinite).
    /// </summary>
    public virtual void ChangeScaleByParent()
    {
        if (rectTransform is not { } rt || rt.Parent is not Our.Engine.UI.RectTransform) return;
        var parent = GetParentSize();
        var own = rt.Rect.Size;
        if (own.X == 0f || own.Y == 0f) return;
        rt.LocalScale = new Vector3(parent.X / own.X, parent.Y / own.Y, 0f);
    }

    /// <summary>The parent rect's size; (0, 0) when the parent is not a UI rect.</summary>
    public Vector2 GetParentSize() => Transform.Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>The size delta that gives the rect <paramref name="size"/> along <paramref name="axis"/> (0 x, 1 y) with its anchors.</summary>
    public float GetSizeDeltaToProduceSize(float size, int axis)
    {
        var rt = rectTransform;
        if (rt is null) return size;
        var parent = GetParentSize();
        var spread = axis == 0 ? rt.AnchorMax.X - rt.AnchorMin.X : rt.AnchorMax.Y - rt.AnchorMin.Y;
        return size - (axis == 0 ? parent.X : parent.Y) * spread;
    }

    public virtual void SetLayoutHorizontal() { }

    public virtual void SetLayoutVertical() { }
}
