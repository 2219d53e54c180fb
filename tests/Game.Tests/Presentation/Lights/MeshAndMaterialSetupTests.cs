/*
 * Covers three components that prepare meshes or materials: one writes a sprite's atlas rectangle
 * into a material, one turns a mesh inside out, and one builds a fan of wedges for a hit
 * indicator. The tests set up renderers and meshes by hand, let the component run, and compare the
 * result with the asset it started from. A recurring concern is ownership, that is, whether a
 * change lands in a shared asset or in the object's own copy. The fan also depends on a material
 * registered under a resource path before the component is added.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation.Lights;

namespace Our.Tests.Presentation.Lights;

public class MeshAndMaterialSetupTests
{
    // ---- sprite rectangle parameter ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sprites_atlas_rectangle_goes_into_the_chosen_material(bool shared)
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("sprite");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(new Texture(256, 128), new Rect(64, 32, 32, 64));
        var sharedMaterial = new Material(LitShader.Unlit, "atlas");
        renderer.SharedMaterial = sharedMaterial;
        var setter = go.AddComponent<SetSpriteUVParameter>();
        setter._Renderer = renderer;
        setter._ParamName = "_Rect";
        // This flag decides whose material receives the vector: the assigned one itself, or
        // another one that replaces it on the renderer.
        setter._SharedMaterial = shared;
        host.Step();

        // u from 64/256 to 96/256; v from 1 - 96/128 (bottom) to 1 - 32/128 (top).
        var expected = new Vector4(0.25f, 0.375f, 0.25f, 0.75f);
        if (shared)
        {
            Assert.Same(sharedMaterial, renderer.SharedMaterial);
            Assert.Equal(expected, sharedMaterial.GetVector("_Rect"));
        }
        else
        {
            Assert.NotSame(sharedMaterial, renderer.SharedMaterial);
            Assert.Equal(expected, renderer.SharedMaterial!.GetVector("_Rect"));
            // The assigned material must not even gain the property, since other renderers using
            // it would then see this sprite's rectangle.
            Assert.False(sharedMaterial.HasProperty("_Rect"));
        }
    }

    // ---- normal inverter ----

    private static Mesh TwoPartMesh()
    {
        // Five vertices with three submeshes: two triangles, one triangle, and a pair of lines.
        // The mixture shows whether a pass over the submeshes reaches beyond the first one and
        // treats the topologies differently.
        var mesh = new Mesh("box part")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 0, 1)],
        };
        // One normal per vertex, including a slanted one, so that a negation limited to a single
        // axis would be noticed.
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, new(0.6f, 0.8f, 0f)];
        mesh.SetTriangles([0, 1, 2, 1, 3, 2], 0);
        mesh.SetTriangles([0, 2, 4], 1);
        mesh.SetIndices([0, 4, 1, 3], MeshTopology.Lines, 2);
        return mesh;
    }

    [Fact]
    public void Inverting_negates_every_normal_and_turns_every_triangle_on_the_objects_own_copy()
    {
        using var host = new HeadlessHost();
        var original = TwoPartMesh();
        var go = new SceneObject("dome");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = original;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<InvertNormals>();
        host.Step();

        var inverted = filter.SharedMesh!;
        Assert.NotSame(original, inverted);
        Assert.Equal(original.Normals.Select(n => -n), inverted.Normals);
        // Turning a triangle swaps its first two indices: 0, 1, 2 becomes 1, 0, 2, and 1, 3, 2
        // becomes 3, 1, 2.
        Assert.Equal([1, 0, 2, 3, 1, 2], inverted.GetTriangles(0));
        Assert.Equal([2, 0, 4], inverted.GetTriangles(1));
        // Lines have no facing, so their indices keep their order.
        Assert.Equal(MeshTopology.Lines, inverted.GetTopology(2));
        Assert.Equal([0, 4, 1, 3], inverted.GetIndices(2));
        // The faces now point the way the normals do.
        var face = Mesh.FaceNormal(inverted.Vertices[1], inverted.Vertices[0], inverted.Vertices[2]);
        // Vertices 1, 0, 2 form the first turned triangle. Its face normal points along -Z, as
        // does the negated normal of vertex 0, so the dot product is positive. Negating normals
        // without turning the triangles would make it negative.
        Assert.True(Vector3.Dot(face, inverted.Normals[0]) > 0f);

        // The shared mesh is left as it was.
        Assert.Equal([0, 1, 2, 1, 3, 2], original.GetTriangles(0));
        Assert.Equal(Vector3.UnitZ, original.Normals[0]);
    }

    [Fact]
    public void Inverting_an_object_without_a_mesh_filter_does_nothing()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("empty");
        go.AddComponent<InvertNormals>();
        host.Step();
        Assert.Null(go.GetComponent<MeshFilter>());
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }

    // ---- hit-direction fan ----

    private static Material RegisterFanMaterial()
    {
        // Call this before adding the fan component, which looks the material up as soon as it
        // becomes active. The factory hands out this same instance, so a test can tell whether the
        // fan made a copy.
        var source = new Material(LitShader.Additive, "hud_hit_dir_mat");
        source.SetColor("_Color", Color.Red);
        Resources.Register("Materials/hud_hit_dir_mat", () => source);
        return source;
    }

    [Fact]
    public void Activation_builds_the_fan_with_its_own_copy_of_the_indicator_material_and_no_lighting_extras()
    {
        using var host = new HeadlessHost();
        var source = RegisterFanMaterial();
        var go = new SceneObject("hit dir");
        // No host step follows, so the mesh, the material and the renderer flags must all be in
        // place when AddComponent returns.
        var fan = go.AddComponent<HitDirectionMeshController>();

        var filter = go.GetComponent<MeshFilter>()!;
        var renderer = go.GetComponent<MeshRenderer>()!;
        Assert.Same(fan._Mesh, filter.SharedMesh);
        // The default fan has 12 wedges with three vertices of their own, which makes 36.
        Assert.Equal(36, fan._Mesh!.VertexCount);
        Assert.Equal(12, fan._Triangles.Count);

        var material = renderer.SharedMaterial!;
        Assert.NotSame(source, material);
        Assert.Equal(LitShader.Additive, material.ShaderName);
        // The copy must carry over the colour set on the source, not just its shader.
        Assert.Equal(Color.Red, material.GetColor("_Color"));
        Assert.False(renderer.CastShadows);
        Assert.False(renderer.ReceiveShadows);
        Assert.False(renderer.UseLightProbes);
        Assert.False(renderer.UseReflectionProbes);

        // Every activation makes a new mesh.
        var first = fan._Mesh;
        go.SetActive(false);
        go.SetActive(true);
        Assert.NotSame(first, fan._Mesh);
        Assert.Same(fan._Mesh, filter.SharedMesh);
        Assert.Equal(36, fan._Mesh.VertexCount);
    }

    [Fact]
    public void Rebuilding_makes_one_upward_facing_wedge_per_triangle_around_the_up_axis()
    {
        using var host = new HeadlessHost();
        RegisterFanMaterial();
        var fan = new SceneObject("hit dir").AddComponent<HitDirectionMeshController>();
        // Replaces the 12 wedges built on activation by 4, so leftovers from the earlier build
        // would show up in the counts below.
        fan.ReBuildMesh(4);

        var mesh = fan._Mesh!;
        Assert.Equal(12, mesh.VertexCount);
        // Wedges share no vertices, so the index list simply counts from 0 to 11.
        Assert.Equal(Enumerable.Range(0, 12), mesh.GetTriangles(0));
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
        Assert.Equal(Enumerable.Repeat(new[] { new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) }, 4).SelectMany(x => x), mesh.Uv);

        // The first rim point is repeated at the end to close the circle, so wedge k can be
        // compared with rim[k] and rim[k + 1]. Angles start at +Z and grow towards +X: wedge 1
        // spans 90 to 180 degrees, from (1, 0, 0) to (0, 0, -1).
        Vector3[] rim = [new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(-1, 0, 0), new(0, 0, 1)];
        var v = mesh.Vertices;
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(Vector3.Zero, v[3 * k]);
            // Rim points are compared with a tolerance because computed sines and cosines do not
            // hit 0 and 1 exactly. The centre is compared exactly.
            Assert.True(Vector3.Distance(rim[k], v[3 * k + 1]) < 1e-5f, $"wedge {k} starts at {v[3 * k + 1]}");
            Assert.True(Vector3.Distance(rim[k + 1], v[3 * k + 2]) < 1e-5f, $"wedge {k} ends at {v[3 * k + 2]}");
            Assert.True(Mesh.FaceNormal(v[3 * k], v[3 * k + 1], v[3 * k + 2]).Y > 0f);
            Assert.Equal(90f * k, fan._Triangles[k].angleFrom);
            Assert.Equal(90f * (k + 1), fan._Triangles[k].angleTo);
            // The sum is zero even for later wedges, whose vertices start at 3, 6 and 9, so these
            // two fields must not be taken for offsets into the vertex list.
            Assert.Equal(0, fan._Triangles[k].vtxIndex0 + fan._Triangles[k].vtxIndex3);
        }

        fan.ReBuildMesh(0);
        // Looks through the reference taken before the call, so a rebuild has to empty that same
        // mesh, unlike an activation, which makes another one.
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(fan._Triangles);
    }

    [Fact]
    public void A_missing_indicator_material_is_reported_and_the_fan_is_still_built()
    {
        using var host = new HeadlessHost();
        // Nothing is registered here, so the lookup fails during AddComponent. The error is
        // logged, yet the geometry does not depend on the material.
        var fan = new SceneObject("hit dir").AddComponent<HitDirectionMeshController>();
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "HitDirectionMeshController: Material not found: Materials/hud_hit_dir_mat"));
        Assert.Equal(36, fan._Mesh!.VertexCount);
    }
}
