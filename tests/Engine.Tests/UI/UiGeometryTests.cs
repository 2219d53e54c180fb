/*
 * Checks the triangles that UI graphics produce, in two groups: clipping a mesh to a rectangle,
 * and tiling a sprite over an image. The clipping tests first cut hand-made meshes with
 * UIMesh.ClipTo, then go through UISystem.BuildDrawMesh with a masked image on a world-space
 * canvas. The tiling tests build an image with Tiled and examine its mesh four vertices at a time.
 * Areas show that nothing is lost or covered twice, while positions and texture coordinates show
 * that each piece displays the right part of the sprite.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Tests.UI;

public class UiGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The x and y are the box's bottom-left corner measured from the parent's bottom-left, and w
    /// and h its size. The expected areas and tile positions below count on this.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, float x, float y, float w, float h) =>
        Our.Tests.EventSystems.UiFixture.Rect(name, parent, x, y, w, h);

    /// <summary>
    /// Transforms each triangle by m and adds half the absolute cross product of two of its edges,
    /// so winding does not matter but overlapping triangles count twice. For (0, 0), (0, 10), (10,
    /// 0) the cross product is -100 and the area 50.
    /// </summary>
    private static float CanvasArea(UIMesh mesh, Matrix3x2 m)
    {
        var sum = 0f;
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            var a = Vector2.Transform(mesh.Vertices[mesh.Indices[i]].Position, m);
            var b = Vector2.Transform(mesh.Vertices[mesh.Indices[i + 1]].Position, m);
            var c = Vector2.Transform(mesh.Vertices[mesh.Indices[i + 2]].Position, m);
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    // ---- clipping ----

    public static TheoryData<float, float, float, float, float> ClipCases => new()
    {
        // clip rect (x0, y0, x1, y1) over the quad 0..10 x 0..10, expected area
        { 0, 0, 10, 10, 100 },
        { -5, -5, 20, 20, 100 },
        { 5, -5, 20, 20, 50 },
        { 2, 3, 6, 9, 24 },
        { 8, 8, 30, 30, 4 },
        { 20, 20, 30, 30, 0 },
        { 10, 0, 20, 10, 0 }, // touches an edge only
    };

    /// <summary>
    /// The expected area is the overlap of the clip rect with the quad: 2..6 by 3..9 gives 4 x 6 =
    /// 24, and 8..30 by 8..30 leaves only 2 x 2 = 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClipCases))]
    public void Clipping_keeps_the_part_inside_with_matching_texture_coordinates(float x0, float y0, float x1, float y1, float area)
    {
        var mesh = new UIMesh();
        mesh.AddRect(Rect.MinMax(0, 0, 10, 10), Rect.MinMax(0.2f, 0.4f, 0.6f, 0.8f), Color.White);
        var clip = Rect.MinMax(x0, y0, x1, y1);
        mesh.ClipTo(clip, Matrix3x2.Identity);

        Assert.Equal(area, mesh.Area, 3);
        foreach (var v in mesh.Vertices)
        {
            Assert.InRange(v.Position.X, x0 - 1e-4f, x1 + 1e-4f);
            Assert.InRange(v.Position.Y, y0 - 1e-4f, y1 + 1e-4f);
            // Texture coordinates must stay the same linear function of position after the cut.
            // The quad maps 10 units onto 0.4 of the texture, hence 0.04 per unit: a cut at x = 5
            // must carry u = 0.4.
            Assert.Equal(0.2f + 0.04f * v.Position.X, v.Uv.X, 4);
            Assert.Equal(0.4f + 0.04f * v.Position.Y, v.Uv.Y, 4);
        }
    }

    [Fact]
    public void A_cut_edge_interpolates_colours_and_a_shared_colour_stays_exact()
    {
        var mesh = new UIMesh();
        var shared = new Color(0.3f, 0.7f, 0.1f, 0.9f);
        mesh.AddVert(new Vector2(0, 0), Vector2.Zero, Color.Black);
        mesh.AddVert(new Vector2(0, 10), Vector2.Zero, shared);
        mesh.AddVert(new Vector2(10, 0), Vector2.Zero, Color.White);
        mesh.AddVert(new Vector2(10, 10), Vector2.Zero, shared);
        mesh.AddTriangle(0, 1, 2);
        mesh.AddTriangle(1, 3, 2);
        // Only the lower bound at y = 5 cuts anything; the other three sides lie one unit outside
        // the quad so that they leave its edges alone.
        mesh.ClipTo(Rect.MinMax(-1, 5, 11, 11), Matrix3x2.Identity);

        Assert.Contains(mesh.Vertices, v => v.Position == new Vector2(10, 10) && v.Color == shared);
        // The cut along y = 5 of the diagonal from (0, 10) to (10, 0) (in both triangles) lands halfway.
        var mids = mesh.Vertices.Where(v => Vector2.Distance(v.Position, new Vector2(5, 5)) < 1e-4f).ToList();
        Assert.NotEmpty(mids);
        // Halfway between the shared colour and white: 0.5 * 0.3 + 0.5 * 1 = 0.65 for red.
        Assert.All(mids, mid => Assert.Equal(0.5f * shared.r + 0.5f, mid.Color.r, 4));
        // The left edge's cut from black (0, 0) to the shared colour at (0, 10).
        Assert.Contains(mesh.Vertices, v => v.Position == new Vector2(0, 5) && MathF.Abs(v.Color.g - 0.5f * shared.g) < 1e-4f);
        // The top edge is one colour at both ends and stays exactly that colour.
        Assert.All(mesh.Vertices.Where(v => v.Position.Y > 9.999f), v => Assert.Equal(shared, v.Color));
    }

    /// <summary>A world-space canvas turned and scaled in the scene, with a mask and an image half outside it.</summary>
    private static (Canvas Canvas, Image Image, RectTransform Mask) MaskedWorldCanvas()
    {
        var go = SceneObject.Create<RectTransform>("world canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(400, 300);
        rt.Position = new Vector3(10, 2, 5);
        rt.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        // The scale makes one canvas unit 0.01 world units. Together with the rotation it exposes
        // any clipping done in world space instead of canvas space.
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var mask = Box("mask", rt, 50, 50, 100, 100);
        mask.SceneObject.AddComponent<RectMask>();
        // Relative to the mask, the image sticks out 40 units on the right and 20 below.
        var img = Box("image", mask, 60, -20, 80, 60).SceneObject.AddComponent<Image>();
        // The tests read ClipRect right after this helper returns, so the canvases are updated
        // here instead of waiting for a frame.
        Canvas.ForceUpdateCanvases();
        return (canvas, img, mask);
    }

    [Fact]
    public void A_masked_graphic_on_a_world_canvas_draws_only_inside_the_mask()
    {
        var (canvas, img, _) = MaskedWorldCanvas();
        var clip = img.ClipRect!.Value;
        // The vertices are in the image's own space and the clip rect in canvas space; this matrix
        // brings them together.
        var toCanvas = canvas.LocalToCanvasMatrix(img.Transform);
        var mesh = new UIMesh();
        UISystem.BuildDrawMesh(img, mesh);

        // The image covers x 60..140 and y -20..40 of the mask's 0..100 square: 40 x 40 of it is inside.
        Assert.Equal(1600f, CanvasArea(mesh, toCanvas), 1);
        var r = img.RectTransform!.Rect;
        foreach (var v in mesh.Vertices)
        {
            var p = Vector2.Transform(v.Position, toCanvas);
            Assert.InRange(p.X, clip.XMin - 1e-3f, clip.XMax + 1e-3f);
            Assert.InRange(p.Y, clip.YMin - 1e-3f, clip.YMax + 1e-3f);
            // Clipping must crop the picture, not squeeze it. The cut on the right falls 40 units
            // into a width of 80, so u ends at 0.5, and the cut below falls 20 units into a height
            // of 60, so v starts at a third.
            Assert.Equal((v.Position.X - r.XMin) / r.width, v.Uv.X, 4);
            Assert.Equal((v.Position.Y - r.YMin) / r.height, v.Uv.Y, 4);
        }
    }

    [Fact]
    public void A_turned_graphic_on_a_world_canvas_is_cut_to_the_mask_too()
    {
        var (canvas, img, _) = MaskedWorldCanvas();
        // Turned by 36 degrees within the canvas plane, the image no longer has edges parallel to
        // the mask, so shrinking its rect would not be enough and its triangles must be cut.
        img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 5);
        Canvas.ForceUpdateCanvases();
        var clip = img.ClipRect!.Value;
        var toCanvas = canvas.LocalToCanvasMatrix(img.Transform);
        var whole = new UIMesh();
        // BuildMesh gives the image without the mask applied, the baseline that the clipped area
        // must fall clearly below.
        img.BuildMesh(whole);
        var mesh = new UIMesh();
        UISystem.BuildDrawMesh(img, mesh);

        Assert.NotEmpty(mesh.Indices);
        Assert.True(CanvasArea(mesh, toCanvas) < CanvasArea(whole, toCanvas) - 100f);
        foreach (var v in mesh.Vertices)
        {
            var p = Vector2.Transform(v.Position, toCanvas);
            Assert.InRange(p.X, clip.XMin - 1e-3f, clip.XMax + 1e-3f);
            Assert.InRange(p.Y, clip.YMin - 1e-3f, clip.YMax + 1e-3f);
        }
    }

    [Fact]
    public void Screen_canvases_are_left_whole_for_the_scissor()
    {
        var (canvas, img, _) = MaskedWorldCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        Canvas.ForceUpdateCanvases();
        Assert.NotNull(img.ClipRect);
        var mesh = new UIMesh();
        UISystem.BuildDrawMesh(img, mesh);
        // The clip rect is still known, but the quad keeps its four corners because the mask is
        // not cut into the geometry on this kind of canvas.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Null(UISystem.ClipForWorld(img));
    }

    // ---- tiling ----

    private static Image Tiled(Sprite sprite, float w, float h, float referencePpu = 100f)
    {
        var canvas = SceneObject.Create<RectTransform>("canvas").AddComponent<Canvas>();
        // Tile size follows this value: the 30-pixel-wide sprite used below gives 30 units at 100,
        // 15 at 50 and 60 at 200.
        canvas.ReferencePixelsPerUnit = referencePpu;
        var img = Box("tiled", canvas.Transform, 0, 0, w, h).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = Image.ImageType.Tiled;
        return img;
    }

    [Theory]
    // reference pixels per unit, tile width and height in canvas units
    [InlineData(100f, 30f, 20f)]
    [InlineData(50f, 15f, 10f)]
    [InlineData(200f, 60f, 40f)]
    public void A_tiled_image_repeats_the_sprite_at_its_native_size_and_cuts_the_last_tiles(float refPpu, float tw, float th)
    {
        // The sprite is the right half of a 60 x 40 texture's top half: u 0.5..1, v 0.5..1.
        var sprite = new Sprite(Texture.Solid(60, 40, Color.White), new Rect(30, 0, 30, 20));
        var img = Tiled(sprite, 100, 50, refPpu);
        var mesh = new UIMesh();
        img.BuildMesh(mesh);

        // Partial tiles count as tiles: at 30 x 20 the 100 x 50 image needs 4 columns and 3 rows,
        // so 12 quads and 48 vertices.
        var cols = (int)MathF.Ceiling(100 / tw);
        var rows = (int)MathF.Ceiling(50 / th);
        Assert.Equal(cols * rows * 4, mesh.VertexCount);
        Assert.Equal(5000f, mesh.Area, 1);
        // Each tile owns four consecutive vertices, with the bottom-left corner first and the
        // top-right third.
        for (var q = 0; q < mesh.VertexCount; q += 4)
        {
            var bl = mesh.Vertices[q];
            var tr = mesh.Vertices[q + 2];
            // Each tile starts at a multiple of the tile size from the bottom-left and shows the sprite from its corner.
            Assert.Equal(0f, bl.Position.X / tw - MathF.Round(bl.Position.X / tw), 3);
            Assert.Equal(0f, bl.Position.Y / th - MathF.Round(bl.Position.Y / th), 3);
            // The sprite rect's y counts from the top of the texture, so rows 0 to 20 of 40 are
            // the upper half and v starts at 0.5.
            Assert.Equal(new Vector2(0.5f, 0.5f), bl.Uv);
            // A cut tile shows a matching share of the sprite: the last column at 30 units per
            // tile is 10 wide, so u ends at 0.5 + 0.5 / 3.
            Assert.Equal(0.5f + 0.5f * (tr.Position.X - bl.Position.X) / tw, tr.Uv.X, 4);
            Assert.Equal(0.5f + 0.5f * (tr.Position.Y - bl.Position.Y) / th, tr.Uv.Y, 4);
            Assert.InRange(tr.Position.X, 0, 100);
            Assert.InRange(tr.Position.Y, 0, 50);
        }
    }

    [Theory]
    [InlineData(true, 8 + 28 * 4)]
    [InlineData(false, 8)]
    public void A_tiled_sliced_sprite_stretches_its_borders_and_tiles_its_centre(bool fillCenter, int quads)
    {
        var sprite = new Sprite(Texture.Solid(30, 30, Color.White), new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        var img = Tiled(sprite, 300, 60);
        img.FillCenter = fillCenter;
        var mesh = new UIMesh();
        img.BuildMesh(mesh);

        Assert.Equal(quads * 4, mesh.VertexCount);
        // The centre is 280 x 40 inside the 10-unit borders. In 10 x 10 tiles that makes the 28 *
        // 4 quads, added to 4 corners and 4 edges. Without the centre, 18000 - 11200 = 6800 is
        // left.
        Assert.Equal(fillCenter ? 300f * 60f : 300f * 60f - 280f * 40f, mesh.Area, 1);
        var third = 1f / 3f;
        for (var q = 0; q < mesh.VertexCount; q += 4)
        {
            var bl = mesh.Vertices[q];
            var tr = mesh.Vertices[q + 2];
            var size = tr.Position - bl.Position;
            // Recognises centre tiles by position, with a little slack for rounding, so the check
            // does not depend on the order in which quads are written.
            var centre = bl.Position.X >= 10 - 1e-4f && tr.Position.X <= 290 + 1e-4f && bl.Position.Y >= 10 - 1e-4f && tr.Position.Y <= 50 + 1e-4f;
            if (centre)
            {
                // Centre tiles: 10 x 10 units showing the sprite's middle third.
                Assert.Equal(new Vector2(10, 10), size);
                Assert.Equal(third, bl.Uv.X, 4);
                Assert.Equal(2 * third, tr.Uv.X, 4);
            }
            else if (bl.Position.Y == 0 && size.X > 100)
            {
                // The bottom edge is one stretched quad.
                Assert.Equal(280f, size.X, 3);
                Assert.Equal(new Vector2(third, 0), bl.Uv);
            }
        }
    }

    [Theory]
    [InlineData(-3.5f, false)]
    [InlineData(-2.5f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, true)]
    public void The_alpha_hit_test_of_a_tiled_image_reads_the_tile_under_the_touch(float x, bool hit)
    {
        // 2 x 1 sprite, transparent left pixel: two-unit tiles over an eight-unit rect centred on the origin.
        var sprite = new Sprite(new Texture(2, 1, [new Color(1, 1, 1, 0), new Color(1, 1, 1, 1)]));
        var go = SceneObject.Create<RectTransform>("tiled");
        ((RectTransform)go.Transform).SizeDelta = new Vector2(8, 1);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = Image.ImageType.Tiled;
        img.AlphaHitTestMinimumThreshold = 0.5f;
        // The rect spans -4 to 4, so a touch at 1.5 is 5.5 units from the left edge, or 1.5 into
        // the third tile, on the opaque pixel. A touch at 0.5 is 0.5 into the same tile, on the
        // transparent one.
        Assert.Equal(hit, img.Raycast(new Vector2(x, 0), null));
    }

    [Fact]
    public void Tiny_tiles_grow_to_keep_the_tile_count_bounded()
    {
        var sprite = new Sprite(Texture.Solid(1, 1, Color.White));
        var img = Tiled(sprite, 2000, 1000); // one-unit tiles: two million of them at native size
        var mesh = new UIMesh();
        img.BuildMesh(mesh);
        Assert.InRange(mesh.VertexCount / 4, 1, Image.MaxTiles);
        // Fewer, larger tiles must still cover the whole 2000 x 1000 rect. The margin of 0.05
        // percent absorbs rounding over a long float sum.
        Assert.InRange(mesh.Area, 1_999_000f, 2_001_000f);
    }
}
