/*
 * Each activation makes one overlay switch, chosen by _Operation, so a step that needs a blocker,
 * a finger and a message takes three of these actions. OnActivated finds the scene's
 * QXTutorialScreen and hands it to Apply, where each case reads only its own fields and ignores
 * the rest. What is switched on outlasts the action, until another call switches it off. The
 * screen opens or closes itself by what is still shown.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Flow;

namespace Our.Game.Screens.Tutorial;

/// <summary>Switches one part of the tutorial overlay, then lets the flow go on at once.</summary>
public class QXSceneFlowActionTutorialScreen : SceneFlowActionBase
{
    public new const string TAG = "QXSceneFlowActionTutorialScreen: ";

    public enum ETutorialScreenOperationType
    {
        EnableBlocker = 0,
        EnableFinger = 1,
        EnableMessage = 2,
        DisableBlocker = 3,
        DisableFinger = 4,
        DisableMessage = 5,
        SetEdgeArrows = 6,
    }

    public ETutorialScreenOperationType _Operation = ETutorialScreenOperationType.EnableBlocker;
    /// <summary>
    /// The default alpha 0.5 is above BlockerDrawAlpha (0.01), so it dims; at 0.01 or less the
    /// blocker takes touches undrawn.
    /// </summary>
    public Color _BlockerColor = new(0f, 0f, 0f, 0.5f);
    public Transform? _FingerStartRootObj;
    public Transform? _FingerEndRootObj;
    public bool _FingerDrag;

    /// <summary>With EnableBlocker: the one control left bright and live through the blocker (none: it covers all).</summary>
    public RectTransform? _BlockerHoleObj;

    /// <summary>The message box: anchored x, anchored y, width, height.</summary>
    public Vector4 _MessagePosScale;

    public string _Message = "";
    public bool _ArrowLeft;
    public bool _ArrowRight;
    public bool _ArrowTop;
    public bool _ArrowBottom;

    protected override void OnActivated()
    {
        base.OnActivated();
        var screen = QXTutorialScreen.Get();
        if (screen is null) Debug.LogError(TAG + "No tutorial screen in the scene for " + SceneObject.Name);
        else Apply(screen);
        // Reached without a screen too, so a missing overlay logs an error and does not stall the
        // flow.
        SetState(ActionState.Succeeded);
    }

    private void Apply(QXTutorialScreen screen)
    {
        switch (_Operation)
        {
            case ETutorialScreenOperationType.EnableBlocker:
                screen.SetBlockerColor(_BlockerColor);
                // An unset or destroyed target becomes null, which also clears a hole left by an
                // earlier step.
                screen.SetBlockerHole(IsAlive(_BlockerHoleObj) ? _BlockerHoleObj : null);
                screen.SetBlockerEnabled(true);
                break;
            case ETutorialScreenOperationType.EnableFinger:
                // Shown before the gesture is set, because an inactive finger only stores a
                // gesture until it activates. If either node is missing, the finger appears
                // without a new gesture.
                screen.SetFingerEnabled(true);
                if (IsAlive(_FingerStartRootObj) && IsAlive(_FingerEndRootObj)) screen.SetFinger(_FingerStartRootObj, _FingerEndRootObj, _FingerDrag);
                break;
            case ETutorialScreenOperationType.EnableMessage:
                screen.SetFingerMessageEnabled(true);
                screen.SetFingerMessage(_Message, _MessagePosScale);
                break;
            case ETutorialScreenOperationType.DisableBlocker:
                screen.SetBlockerEnabled(false);
                break;
            case ETutorialScreenOperationType.DisableFinger:
                screen.SetFingerEnabled(false);
                break;
            case ETutorialScreenOperationType.DisableMessage:
                screen.SetFingerMessageEnabled(false);
                break;
            case ETutorialScreenOperationType.SetEdgeArrows:
                // All four flags are applied together, so an arrow left false here is turned off
                // even if an earlier step showed it.
                screen.SetEdgeArrowsEnabled(_ArrowLeft, _ArrowRight, _ArrowTop, _ArrowBottom);
                break;
        }
    }
}
