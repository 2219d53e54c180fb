using Our.Engine;
using Our.Game.Core;
using Our.Game.UI.Screens;

namespace Our.Game.Screens.BackKey;

/// <summary>The question before quitting: OK quits the game, Cancel closes the question.</summary>
public class QXQuitConfirmScreen : OKCancelScreen
{
    public new const string TAG = "QXQuitConfirmScreen: ";

    public override void OnOKClicked()
    {
        base.OnOKClicked();
        Debug.Log(TAG + "Quitting at the player's request.");
        Application.Quit();
    }
}
