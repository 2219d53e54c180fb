/*
 * When the flow activates this action, it opens the shared info dialog and finishes as Succeeded,
 * either at once or when the dialog reports that it closed. A missing dialog or an already stored
 * once-flag also ends in Succeeded, so the flow moves on without showing anything.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Flow;
using Our.Game.UI;

namespace Our.Game.Screens.InfoDialog;

/// <summary>Flow action that shows the info dialog, once or every time, optionally holding its flow until it closes.</summary>
public class SceneFlowOpenGeneralInfoScreen : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowOpenGeneralInfoScreen: ";

    public string _InfoScreenHeadline = "SCREEN HEADLINE";
    public string _InfoScreenText = "SCREEN TEXT";
    public Vector2 _InfoScreenSize = Vector2.Zero;
    public Color _InfoScreenColor = new(0f, 0f, 1f, 1f);
    public Color _InfoScreenEdgeColor = new(0f, 0f, 1f, 1f);
    public bool _OverrideEdgeColor;
    /// <summary>
    /// Holds the colour ID itself; when empty, the two Color fields above are used instead.
    /// </summary>
    public string _UseInfoScreenColorID = "";
    public string _OpenOnceSaveString = "";
    public QXGeneralInfoScreen.ENotchOrientation _Orientation = QXGeneralInfoScreen.ENotchOrientation.Top;
    /// <summary>
    /// The object the notch points at; null centres the notch on the dialog.
    /// </summary>
    public SceneObject? _RootUIObject;
    public bool _BlockUntilScreenClosed = true;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (QXGeneralInfoScreen.Get() is not { } dialog)
        {
            Debug.LogError(TAG + "General Info Screen is missing from scene!");
            SetState(ActionState.Succeeded);
            return;
        }
        // An empty key means the dialog opens on each activation. The check follows the dialog
        // lookup, so a missing dialog does not use up the one showing.
        if (!string.IsNullOrEmpty(_OpenOnceSaveString))
        {
            var save = GameSaveController.Get();
            if (save is not null && save.GetInt(_OpenOnceSaveString, 0) > 0)
            {
                SetState(ActionState.Succeeded);
                return;
            }
            // Marked as shown on opening, not on closing. Without a save nothing is remembered and
            // the dialog still opens.
            save?.SetInt(_OpenOnceSaveString, 1);
        }
        var headline = LocalizationController.Translate(_InfoScreenHeadline);
        var text = LocalizationController.Translate(_InfoScreenText);
        if (string.IsNullOrEmpty(_UseInfoScreenColorID))
        {
            dialog.OpenScreen(_RootUIObject, headline, text, _InfoScreenColor, _InfoScreenSize, _Orientation);
            // Only needed here: the colour ID form tints the edges itself.
            if (_OverrideEdgeColor) dialog.SetEdgeColor(_InfoScreenEdgeColor);
        }
        else
        {
            dialog.OpenScreen(_RootUIObject, headline, text, _UseInfoScreenColorID, _InfoScreenSize, _Orientation);
        }
        if (_BlockUntilScreenClosed) dialog._OnScreenClosed += OnScreenClosed;
        else SetState(ActionState.Succeeded);
    }

    public void OnScreenClosed(UIScreen screen)
    {
        // The dialog outlives this action's wait, so the handler is removed first; otherwise later
        // closings by other callers would set this action's state again.
        screen._OnScreenClosed -= OnScreenClosed;
        SetState(ActionState.Succeeded);
    }
}
