using Our.Engine;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Game.Flow;

/// <summary>
/// Base of the flow actions that put UI templates into the scene under its UI root. Instances spawned for an
/// identity string are kept in a registry shared by all such actions, so a later action with the same identity
/// reuses or removes what an earlier one spawned.
/// </summary>
public class SceneFlowSpawnUIActionBase : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowUIActionBase: ";

    public enum Operation
    {
        /// <summary>Show the UI registered under the identity, spawning and registering it when none is.</summary>
        RegisteredEnable = 0,

        /// <summary>Remove the UI registered under the identity.</summary>
        RegisteredDisable = 1,

        /// <summary>Spawn without registering.</summary>
        JustSpawn = 2,
    }

    /// <summary>One registered UI instance.</summary>
    public class UIComponentInfo
    {
        public string _UniqueUIIdentityString = "NONE";
        public SceneObject? _UITemplateInstance;
    }

    private static readonly List<UIComponentInfo> _ActiveUIComponents = new();

    public Operation _Operation = Operation.RegisteredEnable;
    public SceneObject? _UITemplateToSpawn;
    public string _UniqueUIIdentityString = "";
    [NonCopied] public SceneObject? _UITemplateInstance;

    static SceneFlowSpawnUIActionBase()
    {
        Runtime.RegisterStaticReset(() => _ActiveUIComponents.Clear());
    }

    /// <summary>The registry of spawned UI, in registration order.</summary>
    public static IReadOnlyList<UIComponentInfo> ActiveUIComponents => _ActiveUIComponents;

    /// <summary>The UI root's node; none when the scene has no UI root.</summary>
    protected Transform? GetUIRoot() => SceneFlowUIRoot.Get()?.Transform;

    /// <summary>The first registry record with this identity; none when there is none.</summary>
    protected UIComponentInfo? GetUIComponentInfo(string UICompIdentityString)
    {
        foreach (var info in _ActiveUIComponents)
            if (info._UniqueUIIdentityString == UICompIdentityString) return info;
        return null;
    }

    /// <summary>Carries out <see cref="_Operation"/>; true when it spawned a new instance.</summary>
    public virtual bool HandleUISpawnOperation()
    {
        switch (_Operation)
        {
            case Operation.RegisteredEnable:
            {
                var existing = GetUIComponentInfo(_UniqueUIIdentityString);
                if (existing is not null)
                {
                    Debug.Log(TAG + "Reusing flow ID: " + _UniqueUIIdentityString);
                    _UITemplateInstance = existing._UITemplateInstance;
                    return false;
                }
                if (!SpawnTemplate()) return false;
                _ActiveUIComponents.Add(new UIComponentInfo
                {
                    _UniqueUIIdentityString = _UniqueUIIdentityString,
                    _UITemplateInstance = _UITemplateInstance,
                });
                return true;
            }
            case Operation.RegisteredDisable:
            {
                var existing = GetUIComponentInfo(_UniqueUIIdentityString);
                if (existing is not null)
                {
                    _UITemplateInstance = existing._UITemplateInstance;
                    DestroyUITemplate();
                }
                return false;
            }
            case Operation.JustSpawn:
                return SpawnTemplate();
            default:
                return false;
        }
    }

    /// <summary>Removes the record of this action's identity from the registry and destroys its instance.</summary>
    public virtual void DestroyUITemplate()
    {
        var existing = GetUIComponentInfo(_UniqueUIIdentityString);
        if (existing is null) return;
        _ActiveUIComponents.Remove(existing);
        if (existing._UITemplateInstance is { } instance && IsAlive(instance)) Destroy(instance);
    }

    // The copy goes under the UI root with its local layout (its world placement is not kept).
    private bool SpawnTemplate()
    {
        if (_UITemplateToSpawn is null || !IsAlive(_UITemplateToSpawn))
        {
            Debug.LogError(TAG + "No UI template to spawn on " + SceneObject.Name);
            return false;
        }
        _UITemplateInstance = Instantiate(_UITemplateToSpawn, GetUIRoot(), worldPositionStays: false);
        return true;
    }

    /// <summary>Forgets the instance and empties the whole registry; the instances belong to the scene.</summary>
    protected override void OnDestroyed()
    {
        _UITemplateInstance = null;
        _ActiveUIComponents.Clear();
        base.OnDestroyed();
    }
}
