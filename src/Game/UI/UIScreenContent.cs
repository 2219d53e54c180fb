using Our.Engine;

namespace Our.Game.UI;

/// <summary>Marks a screen's content child: the object that holds everything the screen shows.</summary>
public class UIScreenContent : Component
{
    public const string TAG = "UIScreenData: ";

    public void InitScreenContent()
    {
    }

    public void OpenScreenContent() => SceneObject.SetActive(true);

    public void CloseScreenContent() => SceneObject.SetActive(false);
}
