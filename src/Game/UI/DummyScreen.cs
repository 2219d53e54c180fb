namespace Our.Game.UI;

/// <summary>A screen without behaviour of its own, for content that needs a screen.</summary>
public class DummyScreen : UIScreen
{
    public new const string TAG = "DummyScreen: ";
}
