using Our.Engine.UI;

namespace Our.Game.UI.Texts;

/// <summary>
/// A text whose width follows its length: every assignment of <see cref="text"/> first sets the rect's width, with
/// its current anchors, to <see cref="_BasicWidth"/> plus <see cref="_WidthPerCharacter"/> per character.
/// </summary>
public class TextWithScale : Text
{
    public const string TAG = "TextWithScale: ";

    public int _BasicWidth = 50;
    public int _WidthPerCharacter = 50;

    public override string text
    {
        get => base.text;
        set
        {
            RecomputeWidth(value);
            base.text = value;
        }
    }

    /// <summary>Sets the rect's width for a text of <paramref name="newString"/>'s length (tags count as characters).</summary>
    public void RecomputeWidth(string? newString)
    {
        if (RectTransform is not { } rect) return;
        var length = newString?.Length ?? 0;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _BasicWidth + _WidthPerCharacter * length);
    }
}
