/*
 * Queues quads on a DynamicBatchManager inside a headless host, steps a frame and reads the mesh
 * back to check layout, colours, normals and growth. MakeManager sets a manager up and activates
 * it, AddSprite fills slots for the coming frame, host.Step() uploads them, and MeshOf with Quad
 * picks out the four vertices of one slot. The layers share one mesh and lie back to back, so a
 * quad's number is the capacity of the layers before it plus its place in its own layer. The host
 * has to be created first, since a new runtime resets the manager's statics.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation.Batching;

namespace Our.Tests.Presentation.Batching;

public class DynamicBatchManagerTests
{
    private static DynamicBatchManager.LayerInfo Layer(int preAlloc, int step = 25, bool withMaterial = true) =>
        new() { PreAllocSize = preAlloc, EnlargementStep = step, material = withMaterial ? new Material(LitShader.Unlit) : null };

    private static DynamicBatchManager MakeManager(Action<DynamicBatchManager>? configure, params DynamicBatchManager.LayerInfo[] layers)
    {
        var go = new SceneObject("batches");
        // Layers and switches have to be in place before SetActive(true), because activation is
        // what registers the instance, fits the node to the camera and reports missing materials;
        // several tests read those results without stepping a frame.
        go.SetActive(false);
        var manager = go.AddComponent<DynamicBatchManager>();
        manager.InitLayersInfo.AddRange(layers);
        configure?.Invoke(manager);
        go.SetActive(true);
        return manager;
    }

    private static DynamicBatchManager MakeManager(params DynamicBatchManager.LayerInfo[] layers) => MakeManager(null, layers);

    private static Camera MainCamera(bool orthographic, float size, float aspect)
    {
        // The tag makes this the main camera that the manager fits itself to. Orthographic size is
        // half the view height, so size 3 with aspect 2 shows an area 6 high and 12 wide.
        var go = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = size;
        cam.Aspect = aspect;
        return cam;
    }

    private static Mesh MeshOf(DynamicBatchManager m) => m.GetComponent<MeshFilter>()!.SharedMesh!;

    private static Vector3[] Quad(Mesh mesh, int q) => mesh.Vertices[(4 * q)..(4 * q + 4)];

    /// <summary>
    /// An unfilled slot has its four corners on one point, so its triangles have no area and draw
    /// nothing.
    /// </summary>
    private static bool Degenerate(Mesh mesh, int q)
    {
        var v = Quad(mesh, q);
        return v[1] == v[0] && v[2] == v[0] && v[3] == v[0];
    }

    /// <summary>
    /// Two triangles share the diagonal from the first to the third corner: quad 2 gives 8, 9, 10
    /// and 8, 10, 11. The numbers count vertices of the whole mesh, not of a submesh.
    /// </summary>
    private static int[] QuadIndices(params int[] quads) =>
        quads.SelectMany(q => new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q, 4 * q + 2, 4 * q + 3 }).ToArray();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void NearAll(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++) Near(expected[i], actual[i]);
    }

    // ---- creation ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Creation_lays_the_layers_out_one_after_another_with_one_submesh_and_material_each(bool allowShadows)
    {
        using var host = new HeadlessHost();
        var layers = new[] { Layer(2), Layer(3), Layer(1) };
        var m = MakeManager(x => x.AllowShadows = allowShadows, layers);
        host.Step();

        Assert.Same(m, DynamicBatchManager.Get());
        // Depth is 2 for layer 0 and falls by 0.5 per layer, which brings later layers nearer to a
        // camera at negative z.
        Assert.Equal(new[] { 2f, 1.5f, 1f }, layers.Select(l => l.DLayerDepth));
        Assert.Equal(new[] { 2f, 1.5f, 1f }, Enumerable.Range(0, 3).Select(m.GetLayerDepth));
        Assert.Equal(new[] { 2, 3, 1 }, layers.Select(l => l.DCurrentlyAllocated));

        var mesh = MeshOf(m);
        // Capacities 2, 3 and 1 make 6 quads of 4 vertices, all present before a sprite is added.
        // Layer 1 therefore starts at quad 2 and layer 2 at quad 5.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(QuadIndices(0, 1), mesh.GetTriangles(0));
        Assert.Equal(QuadIndices(2, 3, 4), mesh.GetTriangles(1));
        Assert.Equal(QuadIndices(5), mesh.GetTriangles(2));
        Assert.All(Enumerable.Range(0, 6), q => Assert.True(Degenerate(mesh, q)));
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0f, 0f, -1f), n));
        Assert.Equal(0, m.CurrentlyPorcessedBatches);

        var renderer = m.GetComponent<MeshRenderer>()!;
        Assert.Equal(layers.Select(l => l.material), renderer.SharedMaterials);
        Assert.False(renderer.CastShadows);
        Assert.Equal(allowShadows, renderer.ReceiveShadows);
        Assert.False(renderer.UseLightProbes);
        Assert.False(renderer.UseReflectionProbes);
    }

    /// <summary>
    /// The report comes during activation, so no frame is stepped. The number in the message is the
    /// layer's zero-based place in InitLayersInfo.
    /// </summary>
    [Fact]
    public void A_layer_without_material_is_reported_by_index()
    {
        using var host = new HeadlessHost();
        MakeManager(Layer(1), Layer(1, withMaterial: false));
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "BatchManager:: Layer 1 has has missing material, rendering will be corrupted!"));
        Assert.False(host.LogCapture.Contains("Layer 0 has"));
    }

    /// <summary>
    /// The second manager has taken over Instance by the time the first is destroyed. If a manager
    /// cleared it without checking that it is the current one, Get() would return null while a live
    /// manager exists.
    /// </summary>
    [Fact]
    public void A_new_manager_replaces_the_instance_and_only_the_current_one_clears_it_when_destroyed()
    {
        using var host = new HeadlessHost();
        var first = MakeManager(Layer(1));
        var second = MakeManager(Layer(1));
        Assert.Same(second, DynamicBatchManager.Instance);
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, DynamicBatchManager.Get());
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Null(DynamicBatchManager.Get());
    }

    [Fact]
    public void Statics_start_fresh_with_every_runtime()
    {
        // This block disposes the first host before the next is created. Its camera leaves aspect
        // 3 in the static field, which the new runtime has to bring back to 1.
        using (var host = new HeadlessHost())
        {
            MainCamera(true, 1f, 3f);
            MakeManager(Layer(1));
            Assert.Equal(3f, DynamicBatchManager.mCamAspect);
        }
        using var next = new HeadlessHost();
        Assert.Null(DynamicBatchManager.Instance);
        Assert.Equal(1f, DynamicBatchManager.mCamAspect);
    }

    // ---- one frame of quads ----

    [Fact]
    public void Rectangles_are_uploaded_for_one_frame_and_the_next_frame_without_adds_draws_nothing()
    {
        using var host = new HeadlessHost();
        var m = MakeManager(Layer(3), Layer(2));
        var red = new Color(1f, 0f, 0f, 0.5f);
        // The rectangle is given as left, top, right, bottom. Stored y is the given y minus 0.5,
        // so 0.9 becomes 0.4 and 0.6 becomes 0.1, and z is the layer depth 2 plus the offset 0.2.
        // No camera exists, so the aspect is 1 and x stays as given.
        m.AddSprite(0, 0.1f, 0.9f, 0.3f, 0.6f, 0.25f, 0.5f, 0.75f, 1f, red, 0.2f);
        m.AddSprite(1, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 1f, Color.White);
        host.Step();

        var mesh = MeshOf(m);
        Assert.Equal(2, m.CurrentlyPorcessedBatches);
        NearAll([new(0.1f, 0.4f, 2.2f), new(0.1f, 0.1f, 2.2f), new(0.3f, 0.1f, 2.2f), new(0.3f, 0.4f, 2.2f)], Quad(mesh, 0));
        Assert.Equal(new Vector2[] { new(0.25f, 0.5f), new(0.25f, 1f), new(0.75f, 1f), new(0.75f, 0.5f) }, mesh.Uv[0..4]);
        Assert.All(mesh.Colors[0..4], c => Assert.Equal(red, c));
        // Layer 1 starts at quad 3, at its own depth.
        Assert.Equal(new Vector3[] { new(0f, 0.5f, 1.5f), new(0f, -0.5f, 1.5f), new(1f, -0.5f, 1.5f), new(1f, 0.5f, 1.5f) }, Quad(mesh, 3));
        Assert.True(Degenerate(mesh, 1));
        Assert.True(Degenerate(mesh, 4));

        // Sprites last one frame. A step without adds collapses the positions but leaves the old
        // colours in the vertices, where they stay unseen because the quads have no area.
        host.Step();
        mesh = MeshOf(m);
        Assert.Equal(0, m.CurrentlyPorcessedBatches);
        Assert.All(Enumerable.Range(0, 5), q => Assert.True(Degenerate(mesh, q)));
        Assert.All(mesh.Colors[0..4], c => Assert.Equal(red, c));
    }

    [Fact]
    public void The_point_forms_offset_y_add_the_layer_depth_and_set_colours_and_normals()
    {
        using var host = new HeadlessHost();
        var m = MakeManager(Layer(1), Layer(6));
        host.Step(); // past the first full upload, so this frame sends only what changed
        Vector2 a = new(0.1f, 0.2f), b = new(0.1f, 0.8f), c = new(0.7f, 0.8f), d = new(0.7f, 0.2f);
        Vector2 u1 = new(0f, 0f), u2 = new(0f, 1f), u3 = new(1f, 1f), u4 = new(1f, 0f);
        var cols = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow };
        var normals = new[] { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ };

        m.AddSprite(1, a, b, c, d, u1, u2, u3, u4, Color.Gray);
        m.AddSprite(1, a, b, c, d, u1, u2, u3, u4, cols[0], cols[1], cols[2], cols[3]);
        // Each corner brings its own z, which is added to the layer depth of 1.5: 0.25 gives 1.75,
        // -0.25 gives 1.25 and 1 gives 2.5. The texture points go in reversed, so a mapping that
        // ignored the arguments' order would show.
        m.AddSprite(1, new Vector3(a, 0.25f), new Vector3(b, 0f), new Vector3(c, -0.25f), new Vector3(d, 1f),
            u4, u3, u2, u1, cols[0], cols[1], cols[2], cols[3], normals[0], normals[1], normals[2], normals[3]);
        m.AddSprite(1, new Vector3(a, 0.5f), new Vector3(b, 0.5f), new Vector3(c, 0.5f), new Vector3(d, 0.5f),
            u1, u2, u3, u4, cols[3], cols[2], cols[1], cols[0]);
        host.Step();

        var mesh = MeshOf(m);
        // Expected positions keep x and lower y by 0.5, so y 0.2 becomes -0.3. Layer 0 holds one
        // slot, which is why the four calls are found in quads 1 to 4.
        Vector3 Flat(Vector2 p, float z) => new(p.X, p.Y - 0.5f, z);
        Assert.Equal(new[] { Flat(a, 1.5f), Flat(b, 1.5f), Flat(c, 1.5f), Flat(d, 1.5f) }, Quad(mesh, 1));
        Assert.All(mesh.Colors[4..8], col => Assert.Equal(Color.Gray, col));
        Assert.Equal(Quad(mesh, 1), Quad(mesh, 2));
        Assert.Equal(cols, mesh.Colors[8..12]);
        Assert.Equal(new[] { Flat(a, 1.75f), Flat(b, 1.5f), Flat(c, 1.25f), Flat(d, 2.5f) }, Quad(mesh, 3));
        Assert.Equal(new[] { u4, u3, u2, u1 }, mesh.Uv[12..16]);
        Assert.Equal(new[] { Flat(a, 2f), Flat(b, 2f), Flat(c, 2f), Flat(d, 2f) }, Quad(mesh, 4));
        Assert.Equal(new[] { cols[3], cols[2], cols[1], cols[0] }, mesh.Colors[16..20]);

        // The normals given reach the mesh in the frame they were given; the other forms keep the default.
        Assert.Equal(normals, mesh.Normals[12..16]);
        Assert.All(mesh.Normals[16..20], n => Assert.Equal(new Vector3(0f, 0f, -1f), n));
    }

    /// <summary>
    /// Points go through the inverse of the node's transform: (6, 3, 3) becomes ((6 - 2) / 4, (3 -
    /// 1) / 2, 3) = (1, 1, 3). No main camera exists, so the step does not refit the node and
    /// overwrite the position and scale set here.
    /// </summary>
    [Fact]
    public void World_space_quads_are_brought_into_the_nodes_space_without_offset_or_depth()
    {
        using var host = new HeadlessHost();
        var m = MakeManager(Layer(1));
        m.Transform.Position = new Vector3(2f, 1f, 0f);
        m.Transform.LocalScale = new Vector3(4f, 2f, 1f);
        m.AddSpriteWorldSpace(0, new(2f, 1f, 3f), new(6f, 1f, 3f), new(6f, 3f, 3f), new(2f, 3f, 5f),
            Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White, Color.White, Color.White, Color.White);
        host.Step();
        Assert.Equal(new Vector3[] { new(0f, 0f, 3f), new(1f, 0f, 3f), new(1f, 1f, 3f), new(0f, 1f, 5f) }, Quad(MeshOf(m), 0));
    }

    [Fact]
    public void Indices_written_directly_are_uploaded_with_the_next_frame()
    {
        using var host = new HeadlessHost();
        var m = MakeManager(Layer(2));
        host.Step();
        // Replaces the six indices of quad 1 in layer 0 with the vertex numbers of quad 0, so the
        // triangle list names quad 0 twice.
        m.UpdateIndices6(0, 1, [0, 1, 2, 0, 2, 3]);
        host.Step();
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 1, 2, 0, 2, 3 }, MeshOf(m).GetTriangles(0));
    }

    // ---- screen frame ----

    [Theory]
    [InlineData(true, 0.45f, 0.55f)]
    [InlineData(false, 0.4f, 0.6f)]
    public void Rectangles_are_narrowed_around_their_centre_by_the_camera_aspect(bool aspectCorrect, float left, float right)
    {
        using var host = new HeadlessHost();
        MainCamera(true, 5f, 2f);
        var m = MakeManager(x => x.AspectCorrectSprites = aspectCorrect, Layer(1));
        // The centre is x 0.5 and the half width 0.1. Divided by aspect 2 it becomes 0.05, which
        // gives 0.45 to 0.55; without the correction the edges stay at 0.4 and 0.6.
        m.AddSprite(0, 0.4f, 1f, 0.6f, 0f, 0f, 0f, 1f, 1f, Color.White);
        host.Step();
        var q = Quad(MeshOf(m), 0);
        Assert.Equal(left, q[0].X, 5);
        Assert.Equal(left, q[1].X, 5);
        Assert.Equal(right, q[2].X, 5);
        Assert.Equal(right, q[3].X, 5);
    }

    [Fact]
    public void With_an_orthographic_main_camera_the_unit_square_spans_the_whole_view()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(true, 3f, 2f);
        var m = MakeManager(x => x.AspectCorrectSprites = false, Layer(1));
        // The view is 2 * 3 = 6 high and 6 * 2 = 12 wide. Moving the node left by half the width
        // puts local x 0 on the left edge; y needs no move, because AddSprite already centres it
        // by taking off 0.5.
        Assert.Equal(new Vector3(12f, 6f, 1f), m.Transform.LocalScale);
        Assert.Equal(new Vector3(-6f, 0f, 0f), m.Transform.Position);

        m.AddSprite(0, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 1f, Color.White);
        host.Step();
        var corners = Quad(MeshOf(m), 0).Select(v => cam.WorldToViewportPoint(m.Transform.TransformPoint(v))).ToArray();
        var expected = new Vector2[] { new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f) };
        for (var i = 0; i < 4; i++) Near(new Vector3(expected[i], 0f), corners[i] with { Z = 0f });
    }

    [Fact]
    public void The_frame_follows_the_camera_every_frame()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(true, 1f, 1f);
        var m = MakeManager(Layer(1));
        // Activation has already fitted the node to size 1 and aspect 1, so the new values must
        // come from a refit during the step: 2 * 2 = 4 high, 4 * 1.5 = 6 wide, x at -3.
        cam.OrthographicSize = 2f;
        cam.Aspect = 1.5f;
        host.Step();
        Assert.Equal(new Vector3(6f, 4f, 1f), m.Transform.LocalScale);
        Assert.Equal(new Vector3(-3f, 0f, 0f), m.Transform.Position);
        Assert.Equal(1.5f, DynamicBatchManager.mCamAspect);
    }

    public enum CameraCase { None, Perspective, OrthographicNotScaled }

    [Theory]
    [InlineData(CameraCase.None, 1.25f)]
    [InlineData(CameraCase.Perspective, 2f)]
    [InlineData(CameraCase.OrthographicNotScaled, 2f)]
    public void The_node_is_left_alone_unless_scaling_to_an_orthographic_camera(CameraCase camera, float aspectAfter)
    {
        using var host = new HeadlessHost();
        // Has to follow the host's creation, which resets the field to 1. Without a camera the
        // 1.25 survives; with one, its aspect of 2 is taken over even though the node is not
        // scaled.
        DynamicBatchManager.mCamAspect = 1.25f; // what an earlier fit left
        if (camera != CameraCase.None) MainCamera(camera == CameraCase.OrthographicNotScaled, 4f, 2f);
        var m = MakeManager(x => x.ScaleToCamera = camera != CameraCase.OrthographicNotScaled, Layer(1));
        m.Transform.Position = new Vector3(1f, 2f, 3f);
        host.Step();
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), m.Transform.Position);
        Assert.Equal(aspectAfter, DynamicBatchManager.mCamAspect);
    }

    /// <summary>
    /// Scale is applied, the node's x of 5 is not, and z comes out as 0: with scale (2, 3, 4) the
    /// point (1, 1, 1) gives (2, 3, 0), not (7, 3, 4).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(2f, 3f, 4f, 2f, 3f)]
    public void World_positions_leave_out_the_nodes_translation(float sx, float sy, float sz, float x, float y)
    {
        using var host = new HeadlessHost();
        var m = MakeManager(Layer(1));
        m.Transform.Position = new Vector3(5f, 0f, 0f);
        m.Transform.LocalScale = new Vector3(sx, sy, sz);
        Assert.Equal(new Vector3(x, y, 0f), m.GetWorldPos(new Vector3(1f, 1f, 1f)));
    }

    // ---- growing ----

    [Fact]
    public void A_full_layer_grows_by_its_step_and_the_layers_behind_it_move_up_with_their_quads()
    {
        using var host = new HeadlessHost();
        var layers = new[] { Layer(2, step: 3), Layer(2, step: 5) };
        var m = MakeManager(layers);
        var blue = new Color(0f, 0f, 1f);
        // Layer 1 is filled first, at quads 2 and 3, so that the later growth of layer 0 has data
        // to move.
        m.AddSprite(1, 0.1f, 0.9f, 0.2f, 0.8f, 0f, 0f, 1f, 1f, blue);
        m.AddSprite(1, 0.3f, 0.9f, 0.4f, 0.8f, 0f, 0f, 1f, 1f, blue);
        // The third add finds both slots taken and grows the layer by its step, from 2 to 5, at
        // once and not at the next frame.
        for (var i = 0; i < 3; i++) m.AddSprite(0, 0.1f * i, 1f, 0.1f * i + 0.05f, 0.5f, 0f, 0f, 1f, 1f, Color.Red);
        Assert.Equal(new[] { 5, 2 }, layers.Select(l => l.DCurrentlyAllocated));
        host.Step();

        var mesh = MeshOf(m);
        Assert.Equal(5, m.CurrentlyPorcessedBatches);
        // 5 + 2 slots of 4 vertices make 28. Layer 1 now starts at quad 5, so its second sprite,
        // with left edge 0.3, has moved from quad 3 to quad 6.
        Assert.Equal(28, mesh.VertexCount);
        Assert.Equal(QuadIndices(0, 1, 2, 3, 4), mesh.GetTriangles(0));
        Assert.Equal(QuadIndices(5, 6), mesh.GetTriangles(1));
        Assert.Equal(0.2f, Quad(mesh, 2)[0].X, 5);
        Assert.True(Degenerate(mesh, 3));
        Assert.True(Degenerate(mesh, 4));
        Assert.Equal(0.3f, Quad(mesh, 6)[0].X, 5);
        Assert.All(mesh.Colors[20..28], c => Assert.Equal(blue, c));
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0f, 0f, -1f), n));

        // Capacity stays; the next overflow grows by another step.
        for (var i = 0; i < 6; i++) m.AddSprite(0, 0f, 1f, 0.1f, 0.9f, 0f, 0f, 1f, 1f, Color.White);
        // The six adds above overflow 5 slots and grow layer 0 to 8. This sprite is layer 1's
        // first in the new frame, so it lands at quad 8 and quad 9 stays collapsed.
        m.AddSprite(1, 0.5f, 1f, 0.6f, 0.9f, 0f, 0f, 1f, 1f, blue);
        host.Step();
        mesh = MeshOf(m);
        Assert.Equal(new[] { 8, 2 }, layers.Select(l => l.DCurrentlyAllocated));
        Assert.Equal(7, m.CurrentlyPorcessedBatches);
        Assert.Equal(QuadIndices(8, 9), mesh.GetTriangles(1));
        Assert.Equal(0.5f, Quad(mesh, 8)[0].X, 5);
        Assert.True(Degenerate(mesh, 9));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 2)] // a step below 1 still grows by one quad rather than spilling into the next layer
    [InlineData(1, -4, 2)]
    public void Small_layers_and_steps_still_give_each_quad_its_own_place(int preAlloc, int step, int capacityAfter)
    {
        using var host = new HeadlessHost();
        var layers = new[] { Layer(preAlloc, step), Layer(1) };
        var m = MakeManager(layers);
        // The blue quad sits right behind layer 0, where a red sprite written past that layer's
        // capacity would land. Its edge and colour must survive the adds below.
        m.AddSprite(1, 0.9f, 1f, 1f, 0.9f, 0f, 0f, 1f, 1f, Color.Blue);
        for (var i = 0; i < preAlloc + 1; i++) m.AddSprite(0, 0.1f, 1f, 0.2f, 0.9f, 0f, 0f, 1f, 1f, Color.Red);
        host.Step();

        var mesh = MeshOf(m);
        Assert.Equal(capacityAfter, layers[0].DCurrentlyAllocated);
        Assert.Equal(4 * (capacityAfter + 1), mesh.VertexCount);
        Assert.Equal(QuadIndices(capacityAfter), mesh.GetTriangles(1));
        Assert.Equal(0.9f, Quad(mesh, capacityAfter)[0].X, 5);
        Assert.All(mesh.Colors[(4 * capacityAfter)..], c => Assert.Equal(Color.Blue, c));
    }
}
