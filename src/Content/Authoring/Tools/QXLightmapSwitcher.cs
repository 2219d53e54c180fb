using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;

namespace Our.Content.Authoring.Tools;

/// <summary>
/// Switches one mesh between a fake lightmap (its own material and stored second UV set) and the baked lightmap
/// (the baked material and the UVs the lightmapper gave it). The caller sets <see cref="FakeLightmapMode"/> after
/// switching. The lightmapper keeps a renderer's lightmap scale and offset in its property block under
/// <see cref="LightmapScaleOffsetProperty"/> (scale x, scale y, offset x, offset y).
/// </summary>
public class QXLightmapSwitcher : QXSceneObject
{
    public new const string TAG = "QXLightmapSwitcher: ";

    public const string LightmapScaleOffsetProperty = "_LightmapScaleOffset";

    public bool _UseFakeLightmap;
    public Material? _BakedLightmapMaterial;
    public Material? _FakeLightmapMaterial;
    public bool _FakeLightmapMode;
    public bool _AllowUVModifications;
    public List<Vector2> _FakeLightmapUVs = new();
    public List<Vector2> _BakedLightmapUVs = new();

    public bool FakeLightmapMode
    {
        get => _FakeLightmapMode;
        set => _FakeLightmapMode = value;
    }

    public bool AllowStoredUVModifications
    {
        get => _AllowUVModifications;
        set => _AllowUVModifications = value;
    }

    public List<Vector2> FakeLightmapUVs => _FakeLightmapUVs;
    public List<Vector2> BakedLightmapUVs => _BakedLightmapUVs;

    /// <summary>The renderer's lightmap scale and offset; (1, 1, 0, 0) when none was given.</summary>
    public static Vector4 GetLightmapScaleOffset(Renderer renderer) =>
        renderer.PropertyBlock is { } block && block.TryGetVector(LightmapScaleOffsetProperty, out var v) ? v : new Vector4(1f, 1f, 0f, 0f);

    public static void SetLightmapScaleOffset(Renderer renderer, Vector4 scaleOffset)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetVector(LightmapScaleOffsetProperty, scaleOffset);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>Fake material and fake UVs, keeping the current second UV set as the baked one. Nothing in fake mode.</summary>
    public void SwitchToFakeLightmap()
    {
        if (_FakeLightmapMode) return;
        if (!TryParts(out var renderer, out var mesh)) return;
        renderer.SharedMaterial = _FakeLightmapMaterial;
        if (_FakeLightmapUVs.Count == 0) Debug.LogWarning(TAG + "Fake Lightmap UVs are empty!");
        if (!Fits(mesh, _FakeLightmapUVs)) return;
        _BakedLightmapUVs = new List<Vector2>(mesh.Uv2);
        mesh.SetUVs(1, _FakeLightmapUVs);
    }

    /// <summary>Baked material and, when stored, the baked UVs back. Nothing outside fake mode.</summary>
    public void SwitchToBakedLightmap()
    {
        if (!_FakeLightmapMode) return;
        if (!TryParts(out var renderer, out var mesh)) return;
        renderer.SharedMaterial = _BakedLightmapMaterial;
        if (_FakeLightmapUVs.Count == 0) Debug.LogWarning(TAG + "Fake Lightmap UVs are empty!");
        if (_BakedLightmapUVs.Count > 0 && Fits(mesh, _BakedLightmapUVs)) mesh.SetUVs(1, _BakedLightmapUVs);
    }

    /// <summary>The mesh's second UV set placed by the renderer's lightmap scale and offset; the mesh is not changed.</summary>
    public Vector2[] GatherCurrentLightmapUVs()
    {
        if (!TryParts(out var renderer, out var mesh)) return [];
        var so = GetLightmapScaleOffset(renderer);
        var uvs = mesh.Uv2;
        for (var i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(so.Z + so.X * uvs[i].X, so.W + so.Y * uvs[i].Y);
        return uvs;
    }

    /// <summary>Writes the placed lightmap UVs into the mesh's second UV set.</summary>
    public void TransferLightmapToUV2()
    {
        var uvs = GatherCurrentLightmapUVs();
        if (TryParts(out _, out var mesh)) mesh.Uv2 = uvs;
    }

    public void StoreFakeLightmapUVs() => _FakeLightmapUVs = new List<Vector2>(GatherCurrentLightmapUVs());

    public void StoreLightmapUVs() => _BakedLightmapUVs = new List<Vector2>(GatherCurrentLightmapUVs());

    private bool TryParts(out MeshRenderer renderer, out Mesh mesh)
    {
        renderer = GetComponent<MeshRenderer>()!;
        mesh = GetComponent<MeshFilter>()?.SharedMesh!;
        if (renderer is not null && mesh is not null) return true;
        Debug.LogError(TAG + SceneObject.Name + " needs a mesh and a mesh renderer");
        return false;
    }

    /// <summary>A stored set that does not match the mesh's vertices is refused (the mesh stays as it is).</summary>
    private bool Fits(Mesh mesh, List<Vector2> uvs)
    {
        if (uvs.Count == 0 || uvs.Count == mesh.VertexCount) return true;
        Debug.LogError(TAG + "stored UVs (" + uvs.Count + ") do not match the mesh's " + mesh.VertexCount + " vertices");
        return false;
    }
}
