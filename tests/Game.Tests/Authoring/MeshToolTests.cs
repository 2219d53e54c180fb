/*
 * Checks the mesh authoring tools by running each on a small input and comparing its output with
 * values worked out in the test. The generators are made through OnMeshObject, because they
 * publish their mesh through a MeshFilter, while the normal and down-face tests share the
 * five-vertex mesh from Fan. Random results are checked by range and by the relations between
 * vertices, the others by exact value or a small tolerance. A headless host is stepped once before
 * each test and disposed after it, and its log capture is how the tests see what a tool reported.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Content.Authoring.Tools;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Authoring;

public sealed class MeshToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a log assertion reads a host
    /// that no earlier case has written to.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public MeshToolTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The MeshFilter goes on before the component is made, so it is already there when setup and
    /// CreateMesh run.
    /// </summary>
    private static T OnMeshObject<T>(Action<T>? setup = null) where T : Component, new()
    {
        var o = new SceneObject("generated");
        o.AddComponent<MeshFilter>();
        return Make(setup, o);
    }

    /// <summary>
    /// The box limits the quad centres, not the corners: with a size of 4 in X a centre lies within
    /// -2 to 2, while corners may stand out by half a face in Y and Z. The zero case asks for an
    /// empty mesh rather than a failure.
    /// </summary>
    [Theory]
    [InlineData(1000, 1f, 1f, 1f, 1f)]
    [InlineData(7, 4f, 2f, 0.5f, 0.25f)]
    [InlineData(0, 1f, 1f, 1f, 1f)]
    public void The_random_quad_cloud_has_four_vertices_and_two_triangles_per_quad_inside_the_box(int quads, float sx, float sy, float sz, float face)
    {
        var gen = OnMeshObject<RandomMeshGenerator>(g =>
        {
            g._NumQuads = quads;
            g._Size = new Vector3(sx, sy, sz);
            g._FaceSize = face;
        });

        var mesh = gen.CreateMesh();

        Assert.Same(mesh, gen.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(4 * quads, mesh.VertexCount);
        Assert.Equal(6 * quads, mesh.Triangles.Length);
        var v = mesh.Vertices;
        var half = face / 2;
        for (var q = 0; q < quads; q++)
        {
            // Both triangles share the diagonal between corners 0 and 2. Quad 1, for example, must
            // give 4, 5, 6, 6, 7, 4.
            Assert.Equal(new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 3, 4 * q }, mesh.Triangles[(6 * q)..(6 * q + 6)]);
            // Corners 0 and 2 are opposite, so their midpoint recovers the random centre. Corner 2
            // needs no check of its own below: once corner 0 is right, the midpoint fixes it.
            var centre = (v[4 * q] + v[4 * q + 2]) / 2;
            Assert.InRange(centre.X, -sx / 2, sx / 2);
            Assert.InRange(centre.Y, -sy / 2, sy / 2);
            Assert.InRange(centre.Z, -sz / 2, sz / 2);
            Near(centre + new Vector3(0, half, half), v[4 * q]);
            Near(centre + new Vector3(0, -half, half), v[4 * q + 1]);
            Near(centre + new Vector3(0, half, -half), v[4 * q + 3]);
        }
        // The normals point up although the corners differ only in Y and Z, so they are not the
        // geometric normals of the quads.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(1, 1, 1, 0), c));
        // With no quads the slice of the first four coordinates would throw, so the checks that
        // need vertices are skipped.
        if (quads > 0)
        {
            Assert.Equal([new(1, 1), new(1, 0), new(0, 0), new(0, 1)], mesh.Uv[..4]);
            Assert.All(v, p => Assert.True(mesh.Bounds.Contains(p)));
        }
    }

    /// <summary>
    /// Quads are numbered row by row, X fastest. The unequal 3 by 2 case with a face size of 2
    /// catches a swap of the two axes or a forgotten face size, which the square grid with size 1
    /// would let through.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 1f)]
    [InlineData(3, 2, 2f)]
    public void The_explosion_grid_lays_quads_on_the_ground_with_their_centre_and_falloff_in_the_colour(int nx, int ny, float f)
    {
        var gen = OnMeshObject<SpriteExplosionMeshGenerator>(g =>
        {
            g._NumQuadsX = nx;
            g._NumQuadsY = ny;
            g._FaceSize = f;
        });

        var mesh = gen.CreateMesh();

        Assert.Equal(4 * nx * ny, mesh.VertexCount);
        Assert.Equal(6 * nx * ny, mesh.Triangles.Length);
        var v = mesh.Vertices;
        var colours = mesh.Colors;
        var uv = mesh.Uv;
        for (var r = 0; r < ny; r++)
        {
            for (var c = 0; c < nx; c++)
            {
                var q = r * nx + c;
                float u = c / (float)nx, w = r / (float)ny;
                // The grid is centred on the origin: with 4 columns of size 1 the centres run from
                // -2 + 0 + 0.5 = -1.5 to -2 + 3 + 0.5 = 1.5.
                var centre = new Vector3(-nx * f / 2 + c * f + f / 2, 0, -ny * f / 2 + r * f + f / 2);
                Near(centre + new Vector3(-f / 2, 0, f / 2), v[4 * q]);
                Near(centre + new Vector3(f / 2, 0, -f / 2), v[4 * q + 2]);
                var a = -0.6f + 1.2f * u;
                var b = -0.6f + 1.2f * w;
                // The falloff distance is taken from the cell's u and w mapped to start at -0.6,
                // plus one cell's share on each axis. For the first cell of the 4 by 4 grid both
                // terms are 0.25 - 0.6 = -0.35, so d is about 0.495 and the blue channel about
                // 0.255.
                var d = Math.Clamp(MathF.Sqrt(MathF.Pow(1f / ny + b, 2) + MathF.Pow(1f / nx + a, 2)), 0, 1);
                for (var k = 0; k < 4; k++)
                {
                    Assert.Equal(colours[4 * q], colours[4 * q + k]);
                    Assert.Equal(Vector3.UnitY, mesh.Normals[4 * q + k]);
                }
                // Red and green hold a position, not a shade, so they may be negative or above 1
                // and must not be clamped.
                Assert.Equal(centre.X, colours[4 * q].r, 4);
                Assert.Equal(centre.Z, colours[4 * q].g, 4);
                Assert.Equal((1 - d) * (1 - d), colours[4 * q].b, 4);
                Assert.InRange(colours[4 * q].a, 0.25f, 1f);
                Assert.Equal(new Vector2(u, w + 1f / ny), uv[4 * q]);
                Assert.Equal(new Vector2(u + 1f / nx, w), uv[4 * q + 2]);
            }
        }
    }

    /// <summary>
    /// Two triangles that meet at vertex 2. The indices reach 4, so callers must pass five normals.
    /// The vertices lie on one line, so the faces have no area and only the stored normals can
    /// matter.
    /// </summary>
    private static Mesh Fan(params Vector3[] normals)
    {
        var mesh = new Mesh("fan");
        mesh.Vertices = normals.Select((_, i) => new Vector3(i, 0, 0)).ToArray();
        mesh.Normals = normals;
        mesh.SetTriangles([0, 1, 2, 2, 3, 4], 0);
        return mesh;
    }

    /// <summary>
    /// The order of the faces shows in the result because vertex 2 belongs to both. The second face
    /// gives about (0.953, 0.214, 0.214); averaging the untouched normals would give (0.894, 0,
    /// 0.447). No strength is set here, and the exact values hold only if no noise is added.
    /// </summary>
    [Fact]
    public void Face_normals_are_averaged_in_triangle_order_from_the_normals_changed_so_far()
    {
        var x = Vector3.UnitX;
        var mesh = Fan(x, Vector3.UnitY, Vector3.UnitZ, x, x);
        var tool = Make<VertexNormalRandomizer>(t => t._Mesh = mesh);

        Assert.Same(mesh, tool.RandomizeFaceNormals());

        var first = Vector3.Normalize(Vector3.One);
        var second = Vector3.Normalize(first + 2 * x); // vertex 2 already carries the first face's normal
        var n = mesh.Normals;
        Near(first, n[0]);
        Near(first, n[1]);
        Near(second, n[2]);
        Near(second, n[3]);
        Near(second, n[4]);
    }

    [Fact]
    public void Randomised_normals_stay_unit_length_and_within_the_strength()
    {
        var up = Vector3.UnitY;
        var vertexMesh = Fan(up, up, up, up, up);
        var faceMesh = Fan(up, up, up, up, up);
        var strength = new Vector3(0.4f, 0f, 0.2f);
        var vertexTool = Make<VertexNormalRandomizer>(t => { t._Mesh = vertexMesh; t._RandomizationStrength = strength; });
        var faceTool = Make<VertexNormalRandomizer>(t => { t._Mesh = faceMesh; t._RandomizationStrength = strength; });

        vertexTool.RandomizeVertexNormals();
        faceTool.RandomizeFaceNormals();

        // Normalising scales X and Y alike, so the quotient X / Y of a noisy up vector gives back
        // the noise itself, at most half the strength of 0.4. Comparing n.X directly would mix in
        // the change of length.
        foreach (var n in vertexMesh.Normals.Concat(faceMesh.Normals))
        {
            Assert.Equal(1f, n.Length(), 4);
            // noise up to (0.2, 0, 0.1) on (0, 1, 0): the tilt stays small and y dominates
            Assert.True(MathF.Abs(n.X / n.Y) <= 0.2f + 1e-4f && MathF.Abs(n.Z / n.Y) <= 0.1f + 1e-4f, n.ToString());
        }
        // Without this a tool that changed nothing would pass the loop above.
        Assert.Contains(vertexMesh.Normals, n => n != up);
        var f = faceMesh.Normals;
        // Vertices 2, 3 and 4 form the last face, so they must end with one common normal, noise
        // included.
        Assert.Equal(f[2], f[3]);
        Assert.Equal(f[3], f[4]);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1)]      // all straight down: dropped
    [InlineData(2.0f, 0f, 0f, 1)]    // within the tolerance: still counts as down
    [InlineData(3.0f, 0f, 0f, 0)]    // one normal tilted past 2.56 degrees: kept
    [InlineData(0f, 0f, 90f, 0)]     // one sideways: kept
    public void Down_faces_are_dropped_only_when_all_three_normals_point_straight_down(float tilt0, float tilt1, float tilt2, int removed)
    {
        // Tilts straight down towards +X. The Y component is about -0.99939 at 2 degrees and
        // -0.99863 at 3, which puts the two middle cases on either side of the limit.
        static Vector3 Down(float degrees) => new(MathF.Sin(degrees * MathF.PI / 180), -MathF.Cos(degrees * MathF.PI / 180), 0);
        // Vertices 3 and 4 point up, so the second triangle is kept in each case and only the
        // first is in question.
        var mesh = Fan(Down(tilt0), Down(tilt1), Down(tilt2), Vector3.UnitY, Vector3.UnitY);
        var tool = Make<LightmapToUV2>();

        var kept = tool.GenerateTrianglesWithoutDownfaces(mesh);

        Assert.Equal(removed == 1 ? new[] { 2, 3, 4 } : new[] { 0, 1, 2, 2, 3, 4 }, kept);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "LightmapToUV2:  Num faces removed: " + removed));
    }

    [Fact]
    public void Lightmap_coordinates_are_moved_into_the_renderers_lightmap_area_and_named_after_the_object()
    {
        var o = new SceneObject("rock");
        var mesh = new Mesh();
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX];
        mesh.Uv2 = [new Vector2(0, 0), new Vector2(1, 0.5f)];
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().LightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
        var tool = Make<LightmapToUV2>(on: o);

        // Each coordinate is multiplied by the X and Y of the scale-offset and moved by its Z and
        // W: (1, 0.5) becomes (0.5 + 0.1, 0.125 + 0.2) = (0.6, 0.325).
        Assert.Equal([new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.325f)], tool.GatherCurrentLightmapUVs());
        Assert.Equal("rock_fl", tool.GetGeneratedMeshName());
        Assert.Same(mesh, tool.GetMesh());
    }

    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// A match yields its index divided by the number of masked colours, so green gives 1/3, and no
    /// match gives 1. Against a relax value of 0.1, the near red is off by 0.03 in two channels and
    /// the far one by 0.2. Only two overrides exist for three colours, so blue at index 2 falls
    /// back to 2/3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, false)]
    [InlineData(0f, 1f, 0f, 1f / 3, false)]
    [InlineData(0f, 0f, 1f, 2f / 3, false)]
    [InlineData(1f, 1f, 1f, 1f, false)]      // no match
    [InlineData(0.97f, 0.03f, 0f, 0f, false)] // within the relax distance of red
    [InlineData(0.8f, 0.2f, 0f, 1f, false)]  // beyond it
    [InlineData(0f, 1f, 0f, 0.9f, true)]     // override at the same index
    [InlineData(0f, 0f, 1f, 2f / 3, true)]   // no override at that index
    public void The_mask_value_is_decided_by_the_first_matching_masked_colour(float r, float g, float b, float expected, bool overrides)
    {
        var tool = Make<TextureColorToVertexColor>(t =>
        {
            t._MaskedColors = [Red, Green, Blue];
            t._MaskRelaxValue = 0.1f;
            t._OverrideMaskValues = overrides;
            t._MaskOverrides = [0.5f, 0.9f];
        });

        Assert.Equal(expected, tool.GetMaskValueFromTextureColor(new Color(r, g, b)), 5);
    }

    [Fact]
    public void Vertex_colours_take_the_texture_colour_under_each_coordinate_and_the_mask_as_alpha()
    {
        // 2 x 2 texture, rows from the top: blue, white / red, green
        var texture = new Texture(2, 2, [Blue, Color.White, Red, Green]);
        var mesh = new Mesh();
        mesh.Vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY];
        // V counts from the bottom while the pixels are listed from the top, so (0.1, 0.1) lands
        // on red. The coordinate (1, 1) must stay on the last texel, white, and not wrap round to
        // red.
        mesh.Uv = [new(0.1f, 0.1f), new(0.9f, 0.1f), new(0.1f, 0.9f), new(1f, 1f)];
        var tool = Make<TextureColorToVertexColor>(t =>
        {
            t._SourceTexture = texture;
            t._MaskedColors = [Red, Green];
        });

        var colours = tool.GenerateVertexColors(mesh)!;

        // With two masked colours red gets alpha 0/2 and green 1/2; blue and white match neither
        // and get 1.
        Assert.Equal([new Color(1, 0, 0, 0), new Color(0, 1, 0, 0.5f), new Color(0, 0, 1, 1), new Color(1, 1, 1, 1)], colours);
    }

    /// <summary>
    /// A missing texture is reported by a null result and a logged error, not by an exception, so
    /// callers have to check for null.
    /// </summary>
    [Fact]
    public void Without_a_texture_no_vertex_colours_are_made_and_the_object_is_named()
    {
        var tool = Make<TextureColorToVertexColor>(name: "cliff");

        Assert.Null(tool.GenerateVertexColors(new Mesh()));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "TextureColorToVertexColor: Source Texture is not set on object: cliff"));
    }
}
