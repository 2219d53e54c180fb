using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.Texts;

/// <summary>A text that replaces its authored content, a translation key, with the key's translation once, at creation.</summary>
public class UILocalizedText : Text
{
    public const string TAG = "UILocalizedText: ";

    protected override void OnCreate()
    {
        text = LocalizationController.Translate(text);
        base.OnCreate();
    }
}
