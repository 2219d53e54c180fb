using Our.Engine;
using Our.Game.Core;

namespace Our.Game.UI.Hud;

/// <summary>
/// A screen whose content holds the followers of world-anchored HUD elements, so that they show only while the
/// screen is open. Live HUD screens are kept in a pool, screens without an ID (the default ones) first.
/// </summary>
public class HUDScreen : UIScreen
{
    public new const string TAG = "HUDScreen: ";

    /// <summary>The ID by which anchors pick this screen; empty marks a default screen.</summary>
    public string _HUDScreenID = "";

    private static readonly List<HUDScreen> _AllHUDScreens = new();

    static HUDScreen()
    {
        Runtime.RegisterStaticReset(() => _AllHUDScreens.Clear());
    }

    /// <summary>The live HUD screens, default screens first.</summary>
    public static IReadOnlyList<HUDScreen> AllHUDScreens => _AllHUDScreens;

    /// <summary>The first screen of the pool; none when the pool is empty.</summary>
    public static HUDScreen? Get() => _AllHUDScreens.Count > 0 ? _AllHUDScreens[0] : null;

    /// <summary>The first screen with this ID; the first screen of the pool when none has it.</summary>
    public static HUDScreen? Get(string id)
    {
        foreach (var screen in _AllHUDScreens)
            if (string.Equals(screen._HUDScreenID, id, StringComparison.Ordinal)) return screen;
        return Get();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_AllHUDScreens.Contains(this)) return;
        if (string.IsNullOrEmpty(_HUDScreenID)) _AllHUDScreens.Insert(0, this);
        else _AllHUDScreens.Add(this);
        Debug.Log(TAG + "HUDScreen added to pool " + SceneObject.Name + " there are " + _AllHUDScreens.Count + " screens");
    }

    protected override void OnDestroyed()
    {
        _AllHUDScreens.Remove(this);
        base.OnDestroyed();
    }
}
