/*
 * Draws a mesh with more vertices than a 16-bit index can address and checks that none of it is
 * missing. The test builds a dense grid, confirms that MeshSplitter cuts it into pieces, renders
 * it in green, and probes pixels of a screenshot near the edges and just outside them.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;
using Material = Our.Engine.Rendering.Material;

namespace Our.Window.Tests;

public sealed class LargeMeshWindowTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private RaylibHost? _host;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "our-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host?.Dispose();
        // If the test stopped before the screenshot, the folder does not exist; that exception is
        // an IOException too, so cleanup stays quiet.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>A flat grid facing the camera (-Z) over x -1..1, y -1.8..1.8: (cols + 1) x (rows + 1) vertices.</summary>
    private static Mesh DenseGrid(int cols, int rows)
    {
        var verts = new Vector3[(cols + 1) * (rows + 1)];
        for (var y = 0; y <= rows; y++)
        for (var x = 0; x <= cols; x++)
            verts[y * (cols + 1) + x] = new Vector3(-1f + 2f * x / cols, -1.8f + 3.6f * y / rows, 0);
        var tris = new List<int>(cols * rows * 6);
        for (var y = 0; y < rows; y++)
        for (var x = 0; x < cols; x++)
        {
            // Corner i is the quad's lower left and i + cols + 1 the one above it. With 350
            // columns the first quad is 0, 351, 352 and 352, 1, 0, clockwise as the camera sees
            // it.
            var i = y * (cols + 1) + x;
            tris.AddRange([i, i + cols + 1, i + cols + 2, i + cols + 2, i + 1, i]);
        }
        var mesh = new Mesh("dense grid") { Vertices = verts };
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    [WindowFact]
    public void MeshOverSixteenBitIndicesIsDrawnWhole()
    {
        _host = new RaylibHost(new RaylibHostOptions
        {
            Width = 360, Height = 640, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false,
        });
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.Orthographic = true;
        // Half the view's height, so 640 pixels span 4 units at 160 pixels per unit. The grid's 2
        // x 3.6 units leave a border on each side.
        cam.OrthographicSize = 2f;

        var mesh = DenseGrid(350, 200); // 70,551 vertices
        Assert.True(mesh.VertexCount > 70_000);
        // Without a split the picture would prove nothing about joining the pieces.
        Assert.True(MeshSplitter.Split(mesh).Count >= 2);
        var obj = new SceneObject("grid");
        obj.Transform.Position = new Vector3(0, 0, 5);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(LitShader.Unlit) { Color = Color.Green };
        _host.RunOneFrame();
        _host.RunOneFrame();

        var path = Path.Combine(_folder, "dense-grid.png");
        _host.TakeScreenshot(path);
        var shot = ScreenCapture.FromPng(path);
        // Projects a point on the grid's plane, z = 5, to its pixel. The probe at y = 1.7 falls in
        // grid row 194, whose vertices start at 194 * 351 = 68,094, beyond 65,535.
        Color At(float x, float y)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, y, 5));
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        // The first rows, the last rows (in a later GPU piece) and the sides are all there.
        foreach (var (x, y) in new[] { (0f, -1.7f), (0f, 1.7f), (-0.9f, 0f), (0.9f, 0f), (0.5f, 1.0f) })
        {
            var c = At(x, y);
            Assert.True(c.g > 0.9f && c.r < 0.1f && c.b < 0.1f, $"no grid at ({x}, {y}): {c}");
        }
        // Lies between the grid's top at 1.8 and the view's top at 2, so the background must show.
        var outside = At(0, 1.95f);
        Assert.True(MathF.Abs(outside.g - Background.g) < 0.03f, $"grid drawn past its edge: {outside}");
    }
}
