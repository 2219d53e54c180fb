/*
 * Tests three authoring aids in a headless host: the switch between fake and baked lightmaps, the
 * identity of prop layers, and the viewer for waypoint paths. The lightmap tests share the
 * Switcher helper, which builds a lit object with one triangle; the other tests make their own
 * objects. Many checks read the host's log capture, which accumulates over a test, so a check that
 * a message is absent has to come before the step that provokes it.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Content.Authoring.Tools;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield.Bake;

public class BakeAidsTests
{
    /// <summary>
    /// The mesh has three vertices and three second UVs, so a replacement set must also hold three
    /// entries. The renderer starts without a material, which lets the caller see whether a switch
    /// has touched it.
    /// </summary>
    private static (QXLightmapSwitcher Switcher, Mesh Mesh, MeshRenderer Renderer) Switcher()
    {
        var o = new SceneObject("lit");
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };
        mesh.Uv2 = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)];
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        var s = o.AddComponent<QXLightmapSwitcher>();
        s._FakeLightmapMaterial = new Material();
        s._BakedLightmapMaterial = new Material();
        return (s, mesh, renderer);
    }

    [Fact]
    public void Lightmap_switch_swaps_material_and_second_uv_set_both_ways()
    {
        using var host = new HeadlessHost();
        var (s, mesh, renderer) = Switcher();
        Vector2[] baked = mesh.Uv2;
        s._FakeLightmapUVs = [new(0.5f, 0.5f), new(0.6f, 0.5f), new(0.5f, 0.6f)];

        // Already in the requested mode: nothing changes.
        s.FakeLightmapMode = true;
        s.SwitchToFakeLightmap();
        Assert.Null(renderer.SharedMaterial);
        Assert.Equal(baked, mesh.Uv2);

        // The flag names the mode the object is in, and the switch acts only when it differs from
        // the requested one. The switch does not update the flag, as the last check of this block
        // shows, so the test sets it by hand before each real change.
        s.FakeLightmapMode = false;
        s.SwitchToFakeLightmap();
        Assert.Same(s._FakeLightmapMaterial, renderer.SharedMaterial);
        Assert.Equal(s._FakeLightmapUVs, mesh.Uv2);
        // The switch to fake saves the mesh's previous UVs here; the way back restores them from
        // this store.
        Assert.Equal(baked, s.BakedLightmapUVs);
        Assert.False(s.FakeLightmapMode);

        // The flag is still false, so the object counts as baked already and the fake material
        // stays.
        s.SwitchToBakedLightmap();
        Assert.Same(s._FakeLightmapMaterial, renderer.SharedMaterial);
        s.FakeLightmapMode = true;
        s.SwitchToBakedLightmap();
        Assert.Same(s._BakedLightmapMaterial, renderer.SharedMaterial);
        Assert.Equal(baked, mesh.Uv2);
        Assert.False(host.LogCapture.Contains(LogLevel.Warning, "QXLightmapSwitcher: Fake Lightmap UVs are empty!"));

        // Even the switch to baked looks at the fake set and warns when it is empty, so the
        // absence check above had to come first.
        s._FakeLightmapUVs = [];
        s.SwitchToBakedLightmap();
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "QXLightmapSwitcher: Fake Lightmap UVs are empty!"));

        // A stored set of the wrong size is refused and leaves the mesh alone.
        s._FakeLightmapUVs = [Vector2.One];
        s.FakeLightmapMode = false;
        s.SwitchToFakeLightmap();
        Assert.Equal(baked, mesh.Uv2);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "do not match"));
    }

    [Fact]
    public void Lightmap_uvs_are_placed_by_the_renderers_scale_and_offset()
    {
        using var host = new HeadlessHost();
        var (s, mesh, renderer) = Switcher();
        // Before a scale and offset are set, gathering gives the mesh's UVs unchanged.
        Assert.Equal(mesh.Uv2, s.GatherCurrentLightmapUVs());
        // X and Y scale, Z and W shift: (1, 0) becomes (0.5 + 0.1, 0 + 0.2) = (0.6, 0.2), and (0,
        // 1) becomes (0.1, 0.25 + 0.2) = (0.1, 0.45).
        QXLightmapSwitcher.SetLightmapScaleOffset(renderer, new Vector4(0.5f, 0.25f, 0.1f, 0.2f));
        var placed = new[] { new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.2f), new Vector2(0.1f, 0.45f) };
        Assert.Equal(placed, s.GatherCurrentLightmapUVs());
        // Gathering only computes; the mesh is not rewritten until TransferLightmapToUV2 below.
        Assert.Equal(new Vector2(1f, 0f), mesh.Uv2[1]);

        s.StoreFakeLightmapUVs();
        s.StoreLightmapUVs();
        Assert.Equal(placed, s.FakeLightmapUVs);
        Assert.Equal(placed, s.BakedLightmapUVs);
        s.TransferLightmapToUV2();
        Assert.Equal(placed, mesh.Uv2);
    }

    [Fact]
    public void Prop_layer_identity_is_fixed_on_first_read_or_set()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("props");
        // Kept inactive so that the defaults can be read before activation fills in RootObject.
        o.SetActive(false);
        var data = o.AddComponent<QXGroundPropsLayerData>();
        Assert.Equal(new Vector2(2f, 2f), data._LayerData!.PropsSpacing);
        Assert.Equal(1f, data._LayerData.RelDensity);
        o.SetActive(true);
        Assert.Same(o, data._LayerData.RootObject);
        // Activation alone assigns no ID. The field stays 0 until the LayerData property is read,
        // and later reads return the same ID.
        Assert.Equal(0, data._ObjectToLayerUniqueID);

        var layer = data.LayerData;
        Assert.NotEqual(0, data._ObjectToLayerUniqueID);
        Assert.Equal(data._ObjectToLayerUniqueID, layer.LayerUniqueID);
        var id = data._ObjectToLayerUniqueID;
        Assert.Equal(id, data.LayerData.LayerUniqueID);

        var other = new SceneObject("other").AddComponent<QXGroundPropsLayerData>();
        other.LayerData = new QXGroundPropsLayerData.PropLayer { LayerUniqueID = 42 };
        Assert.Equal(42, other._ObjectToLayerUniqueID);
        // The new layer carries no ID of its own, so the setter makes a fresh one rather than
        // passing on the 42 of the layer it replaces.
        other.LayerData = new QXGroundPropsLayerData.PropLayer();
        Assert.NotEqual(0, other._ObjectToLayerUniqueID);
        Assert.NotEqual(42, other._ObjectToLayerUniqueID);
        Assert.Same(other.SceneObject, other.LayerData.RootObject);
    }

    [Fact]
    public void Path_viewer_reports_repeated_waypoints()
    {
        using var host = new HeadlessHost();
        Build("grid 3 1 10 10\nrow R R R\nwp a -10 0\nwp b 0 0\nwp c 10 0\nlink a b\nlink b c");
        var dummy = new SceneObject("viewer").AddComponent<WaypointTesterDummy>();
        Assert.Equal([Color.Red], dummy._Colors);
        dummy.SetPath([Wp("a"), Wp("b"), Wp("c")]);
        Assert.False(host.LogCapture.Contains(LogLevel.Error, "WaypointTesterDummy: Duplicates found in path!"));
        dummy.SetPath([Wp("a"), Wp("b"), Wp("a")]);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "WaypointTesterDummy: Duplicates found in path!"));
        // Two calls to SetPath leave one path, so each call replaces the former one, even when the
        // new path has duplicates.
        Assert.Single(dummy._Paths);
    }
}
