using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.UI.Texts;

/// <summary>Shows "ver " and the application's version in the text on its object, from its first frame.</summary>
public class UIVersionNumber : Component
{
    public const string TAG = "UIVersionNumber: ";

    protected override void OnBegin()
    {
        var label = GetComponent<Text>();
        if (label is null) return;
        label.text = "ver " + Application.Version;
    }
}
