namespace Our;

/// <summary>
/// The blueprint editor as its widgets see it: the slot buttons, the slot clear buttons and the role entries report
/// to it. The editor's own behaviour overrides these.
/// </summary>
public class QXBlueprintEditorScreen : QXRobotComponentScreen
{
    public new const string TAG = "QXBlueprintEditorScreen: ";

    private static QXBlueprintEditorScreen? _Instance;

    [Our.Engine.NonCopied] public QXRobotBlueprint? _EditedBlueprint;
    [Our.Engine.NonCopied] public QXGroundFactory? _OpenFactoryScreenOnClose;

    static QXBlueprintEditorScreen() => Our.Engine.Runtime.RegisterStaticReset(() => _Instance = null);

    public static QXBlueprintEditorScreen? Get() => Our.Engine.EngineObject.IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        _Instance ??= this;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        base.OnDestroyed();
    }

    /// <summary>Opens on the blueprint; closing reopens the factory screen on <paramref name="openFactoryScreenOnClose"/>.</summary>
    public virtual bool OpenScreen(QXRobotBlueprint blueprintToEdit, QXGroundFactory openFactoryScreenOnClose)
    {
        _EditedBlueprint = blueprintToEdit;
        _OpenFactoryScreenOnClose = openFactoryScreenOnClose;
        return OpenScreen();
    }

    public override bool CloseScreen()
    {
        if (_OpenFactoryScreenOnClose is { } factory) QXFactoryScreen.Get()?.OpenScreen(factory);
        _EditedBlueprint = null;
        _OpenFactoryScreenOnClose = null;
        return base.CloseScreen();
    }

    public override void OnComponentButtonClicked(QXBlueprintComponentButton button) { }

    /// <summary>A slot button was clicked.</summary>
    public virtual void OnPreviewButtonClicked(QXBlueprintEditorPreviewButton button) { }

    /// <summary>The clear button of a slot was clicked.</summary>
    public virtual void OnComponentDeleteButtonClicked(int robotPartPositionIndex) { }

    /// <summary>A role entry was chosen.</summary>
    public virtual void OnRobotRoleChanged(ERobotRole role) { }
}
