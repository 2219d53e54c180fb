using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Battlefield;

/// <summary>Empty root of the game's battlefield scene components.</summary>
public class QXSceneObject : Component
{
    public const string TAG = "QXSceneObject: ";
}

/// <summary>
/// Base of every ground cell, prop and robot part: two renderer lists, one for the model lit by a fake lightmap and
/// one for the model lit by a baked lightmap, and the flag that picks the live one. Tints and material changes go
/// through the live list only.
/// </summary>
public class QXPreBakedGISceneObject : QXSceneObject
{
    public new const string TAG = "QXPreBakedGISceneObject: ";

    public bool _FakeLightmapMode = true;
    public SceneObject? _FakeLightmapModel;
    public SceneObject? _BakedLightmapModel;
    public bool _AllowDynamicShadows;
    public List<Renderer> _FakeLightmapModels = new();
    public List<Renderer> _BakedLightmapModels = new();
    public bool _RemoveDownfacingFaces;

    public bool FakeLightmapMode
    {
        get => _FakeLightmapMode;
        set => _FakeLightmapMode = value;
    }

    public SceneObject? FakeLightmapModel => _FakeLightmapModel;
    public SceneObject? BakedLightmapModel => _BakedLightmapModel;
    public List<Renderer> FakeLightmapModels => _FakeLightmapModels;
    public List<Renderer> BakedLightmapModels => _BakedLightmapModels;
    public bool RemoveDownfacingFaces => _RemoveDownfacingFaces;

    /// <summary>Switches shadow casting off on the live renderers unless dynamic shadows are allowed.</summary>
    protected override void OnCreate()
    {
        var renderers = GetRenderers();
        if (_AllowDynamicShadows) return;
        foreach (var r in renderers)
            if (IsAlive(r)) r.CastShadows = false;
    }

    /// <summary>Sets the material as the shared material of every live renderer; the other list is untouched.</summary>
    public virtual void SetActiveMeshMaterial(Material newMaterial)
    {
        foreach (var r in GetRenderers())
            if (r is MeshRenderer mesh && IsAlive(mesh)) mesh.SharedMaterial = newMaterial;
    }

    /// <summary>Editor-only drawing hook; nothing is drawn at run time.</summary>
    public virtual void DrawEditorGizmos()
    {
    }

    /// <summary>The live renderer list (an error is logged when it is empty).</summary>
    public List<Renderer> GetRenderers()
    {
        var live = _FakeLightmapMode ? _FakeLightmapModels : _BakedLightmapModels;
        if (live.Count == 0) Debug.LogError(TAG + SceneObject.Name + " is missing main renderers");
        return live;
    }

    public SceneObject? GetActiveModel() => _FakeLightmapMode ? _FakeLightmapModel : _BakedLightmapModel;

    /// <summary>The first live renderer; none (with the missing-renderers error) when the live list is empty.</summary>
    public Renderer? GetMainRenderer()
    {
        var live = GetRenderers();
        return live.Count > 0 ? live[0] : null;
    }

    /// <summary>World bounds of the main renderer; without one, an empty box at the object's position.</summary>
    public Bounds GetCellBounds()
    {
        var main = GetMainRenderer();
        return main is not null && IsAlive(main) ? main.WorldBounds : new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
    }

    /// <summary>The ground-plane corners of the cell bounds, both at the bounds' centre height.</summary>
    public void GetCellEdge(out System.Numerics.Vector3 bottomLeft, out System.Numerics.Vector3 topRight)
    {
        var b = GetCellBounds();
        var c = b.Center;
        var e = b.Extents;
        bottomLeft = new System.Numerics.Vector3(c.X - e.X, c.Y, c.Z - e.Z);
        topRight = new System.Numerics.Vector3(c.X + e.X, c.Y, c.Z + e.Z);
    }
}

/// <summary>A decorative cell object without behaviour of its own.</summary>
public class QXGroundProp : QXPreBakedGISceneObject
{
    public new const string TAG = "QXGroundProp: ";
}
