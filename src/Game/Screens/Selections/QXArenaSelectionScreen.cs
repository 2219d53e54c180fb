using Our.Engine;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>The arena page of the selections scene: a vertical list of arena panels, which do the work.</summary>
public class QXArenaSelectionScreen : UIScreen
{
    public new const string TAG = "QXArenaSelectionScreen: ";

    public static QXArenaSelectionScreen? Get() => SingleInstance<QXArenaSelectionScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXArenaSelectionScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<QXArenaSelectionScreen>.Release(this);
        base.OnDestroyed();
    }

    public virtual void PrepareScreen()
    {
    }
}
