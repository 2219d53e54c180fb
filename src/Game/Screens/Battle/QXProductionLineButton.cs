/*
 * Displays one queue item and forwards its tap to the QXFactoryScreen above it, which finds the
 * queue index from the entry's place in its own button list and refreshes both texts every frame
 * while its factory lives.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Game.Screens.Battle;

/// <summary>One entry of the factory screen's production queue: time left and design name; a tap removes the item.</summary>
public class QXProductionLineButton : UIOurButton
{
    public new const string TAG = "QXProductionLineButton: ";

    [RequiredComponentID(typeof(Text), Bind = nameof(_TimeLeft))] public string _TimeLeftID = "time_left";
    [NonCopied] public Text? _TimeLeft;
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPName))] public string _BPNameID = "bp_name";
    [NonCopied] public Text? _BPName;
    [NonCopied] public QXFactoryScreen? _FactoryScreen;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Inactive parents are searched too, so an entry created under a hidden screen still finds
        // it; with no screen found, a tap does nothing.
        _FactoryScreen = GetComponentInParent<QXFactoryScreen>(includeInactive: true);
        if (_FactoryScreen is null) Debug.LogError(TAG + "QXFactoryScreen not found in parents: " + SceneObject.Name);
    }

    protected override void Tick() => base.Tick();

    /// <summary>Tells the factory screen instead of raising the click.</summary>
    public override void OnButtonClicked() => _FactoryScreen?.OnProductionQueueButtonClicked(this);

    /// <summary>
    /// The argument's type picks the overload: a float writes the time, a string the name.
    /// </summary>
    public void SetButtonComponent(float timeLeft)
    {
        if (EngineObject.IsAlive(_TimeLeft)) _TimeLeft!.text = GUIUtils.GetTimeString(timeLeft);
    }

    public void SetButtonComponent(string bpName)
    {
        if (EngineObject.IsAlive(_BPName)) _BPName!.text = bpName;
    }
}
