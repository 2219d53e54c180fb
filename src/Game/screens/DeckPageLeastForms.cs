using Our.Engine;

namespace Our;

// Stand-in for the deck page, holding only what the blueprint editor uses of it: the screen it reopens on Save and
// Exit. The deck page's own code replaces this file.

/// <summary>The deck page of the selections scene: the 21 blueprints; one per scene.</summary>
public class QXBPSelectionScreen : UIScreen
{
    public new const string TAG = "QXBPSelectionScreen: ";

    public static QXBPSelectionScreen? _Instance;

    static QXBPSelectionScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static QXBPSelectionScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        _Instance ??= this;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_Instance == this) _Instance = null;
    }
}
