using Our.Engine.UI;

namespace Our.Game.UI.Texts;

/// <summary>
/// A one-line text that fits its line: every assignment of <see cref="text"/> sets the width of
/// <see cref="_WidthFollower"/> (a rect around the text, the text's own when none) to the line's width at
/// <see cref="_MaxFontSize"/> plus <see cref="_WidthPadding"/>, kept between <see cref="_MinWidth"/> and
/// <see cref="_MaxWidth"/>; a line still wider than the text's rect then takes a smaller font, down to
/// <see cref="_MinFontSize"/>.
/// </summary>
public class UITextFitToWidth : Text
{
    public int _MaxFontSize = 40;
    public int _MinFontSize = 24;
    public RectTransform? _WidthFollower;
    public float _WidthPadding;
    public float _MinWidth;
    public float _MaxWidth = float.PositiveInfinity;

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            Fit();
        }
    }

    /// <summary>Sizes the follower and the font for the current text.</summary>
    public void Fit()
    {
        FontSize = _MaxFontSize;
        var line = PreferredWidth;
        if (_WidthFollower is { } follower)
            follower.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Math.Clamp(line + _WidthPadding, _MinWidth, _MaxWidth));
        if (RectTransform is not { } own || line <= 0f) return;
        var room = own.Rect.width;
        if (line <= room) return;
        FontSize = Math.Max(_MinFontSize, (int)MathF.Floor(_MaxFontSize * room / line));
        // Glyph widths do not scale exactly with the size: step down until the line fits.
        while (FontSize > _MinFontSize && PreferredWidth > room) FontSize--;
    }
}
