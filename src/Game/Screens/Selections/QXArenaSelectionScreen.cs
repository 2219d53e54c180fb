using Our.Engine;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>The arena page of the selections scene: a vertical list of arena panels, which do the work.</summary>
public class QXArenaSelectionScreen : UIScreen
{
    public new const string TAG = "QXArenaSelectionScreen: ";

    public static QXArenaSelectionScreen? _Instance;

    static QXArenaSelectionScreen() => Runtime.RegisterStaticReset(() => _Instance = null);

    public static QXArenaSelectionScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        if (!ClaimSingleInstance(ref _Instance, TAG)) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        base.OnDestroyed();
    }

    public virtual void PrepareScreen()
    {
    }
}
