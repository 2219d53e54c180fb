using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Game.Screens.InfoDialog;

/// <summary>
/// A button that opens the info dialog at itself. With a bound screen method the press only asks: the dialog
/// shows a button, and the method runs (and the clicked event is raised) only when that button is pressed.
/// </summary>
public class QXOpenInfoScreenButton : UIOurButton
{
    public new const string TAG = "QXOpenInfoScreenButton: ";

    public string _InfoScreenHeadline = "SCREEN HEADLINE";
    public string _InfoScreenText = "SCREEN TEXT";
    public Vector2 _InfoScreenSize = Vector2.Zero;
    public Color _InfoScreenColor = new(0f, 0f, 1f, 1f);
    public string _InfoScreenColorID = "COLOR_ID";
    public bool _UseInfoScreenColorID;
    public QXGeneralInfoScreen.ENotchOrientation _Orientation = QXGeneralInfoScreen.ENotchOrientation.Top;
    public string _InfoScreenButtonName = "BUTTON";

    public override void OnButtonClicked()
    {
        if (QXGeneralInfoScreen.Get() is not { } dialog)
        {
            Debug.LogWarning(TAG + "General Info Screen is missing from scene!");
            return;
        }
        var headline = LocalizationController.Translate(_InfoScreenHeadline);
        var text = LocalizationController.Translate(_InfoScreenText);
        if (string.IsNullOrEmpty(_OnPressInvokeFunction))
        {
            if (_UseInfoScreenColorID)
                dialog.OpenScreen(SceneObject, headline, text, _InfoScreenColorID, _InfoScreenSize, _Orientation);
            else
                dialog.OpenScreen(SceneObject, headline, text, _InfoScreenColor, _InfoScreenSize, _Orientation);
        }
        else if (_UseInfoScreenColorID)
        {
            dialog.OpenScreen(SceneObject, headline, text, _InfoScreenColorID, _InfoScreenSize, _Orientation, this,
                nameof(OnInfoButtonPressed), _InfoScreenButtonName);
        }
        else
        {
            dialog.OpenScreen(SceneObject, headline, text, _InfoScreenColor, _InfoScreenSize, _Orientation, this,
                nameof(OnInfoButtonPressed), _InfoScreenButtonName);
        }
    }

    /// <summary>Called by name by the dialog's button: the button's own click behaviour.</summary>
    public void OnInfoButtonPressed() => base.OnButtonClicked();
}
