/*
 * Maps engine textures and meshes to their raylib counterparts and decides when to upload, refresh
 * and free them. GetTexture, GetRenderTarget and GetMesh look an object up by identity, upload it
 * if it is missing or outdated, and stamp it with the current frame. NextFrame advances that frame
 * counter and periodically sweeps entries whose stamp is too old. Render targets are exempt from
 * the sweep because their contents exist only on the GPU. The calls need the window's OpenGL
 * context, so Dispose has to run before the window closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Our.Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Our.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures, render textures and meshes, uploaded on first use and again when their
/// version changes; entries not used for a while are freed. One cache per window.
/// </summary>
public sealed unsafe class RaylibGpu : IDisposable
{
    /// <summary>
    /// Sweeps run every 120 frames, so an entry goes 601 to 720 frames after its last use. One last
    /// used in frame 10 survives the sweep at 600 (age 590) and is freed at 720 (age 710).
    /// </summary>
    private const int UnusedFramesBeforeFree = 600;

    private sealed class TextureEntry
    {
        /// <summary>
        /// For a render target this is the colour attachment of Target, which owns it; it must not
        /// be unloaded separately.
        /// </summary>
        public RlTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        /// <summary>
        /// Filter mode last applied to a render target; plain textures get theirs at each upload.
        /// </summary>
        public bool Filtered;
        public int Version;
        public int Width, Height;
        public long LastUsed;
    }

    internal sealed class MeshEntry
    {
        /// <summary>The GPU pieces of each submesh (several when the mesh is too large for 16-bit indices).</summary>
        public RlMesh[][] Submeshes = [];
        /// <summary>
        /// True for submeshes that have at least one GPU piece.
        /// </summary>
        public bool[] Drawable = [];
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents keep separate entries. An
    /// entry also keeps its key object alive until it is removed.
    /// </summary>
    private readonly Dictionary<Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rendering.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    internal RaylibGpu() { }

    /// <summary>The 1 x 1 white texture raylib draws untextured shapes with.</summary>
    public static RlTexture White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    internal void NextFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // Removing the current entry while enumerating is allowed for Dictionary in modern .NET,
        // so no separate list of keys is needed.
        foreach (var (key, e) in _textures)
        {
            if (_frame - e.LastUsed <= UnusedFramesBeforeFree || e.IsTarget) continue;
            Unload(e);
            _textures.Remove(key);
        }
        // Meshes of live renderers stay while the renderers are out of every camera's view.
        var renderers = Rendering.Renderer.AllRenderers;
        // Has to run before the mesh sweep: it refreshes the stamps the sweep reads. Only meshes
        // already uploaded are touched.
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i] is Rendering.MeshRenderer { DrawnMesh: { } mesh } && _meshes.TryGetValue(mesh, out var kept))
                kept.LastUsed = _frame;
        foreach (var (key, e) in _meshes)
        {
            if (_frame - e.LastUsed <= UnusedFramesBeforeFree) continue;
            Unload(e);
            _meshes.Remove(key);
        }
    }

    /// <summary>
    /// The GPU texture of <paramref name="texture"/> (white for null or a texture without pixels).
    /// <paramref name="rowsBottomUp"/> is true for render textures, whose rows are stored bottom row first: draw
    /// them with a negative source height (or v not flipped).
    /// </summary>
    public RlTexture GetTexture(Texture? texture, out bool rowsBottomUp)
    {
        rowsBottomUp = false;
        if (texture is null) return White;
        if (texture is RenderTexture rt)
        {
            // Asking for a render texture goes through GetRenderTarget, so sampling one that was
            // never drawn to creates it, cleared to its initial colour.
            rowsBottomUp = true;
            return GetRenderTarget(rt).Texture;
        }
        if (!texture.HasPixels) return White;
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry();
            _textures[texture] = e;
            Upload(texture, e, create: true);
        }
        else if (e.Version != texture.Version)
        {
            // With an unchanged size the pixels are replaced in place and the GPU id stays the
            // same. A new size needs a new texture, and an RlTexture value fetched earlier then
            // refers to a deleted id.
            Upload(texture, e, create: e.Width != texture.Width || e.Height != texture.Height);
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    public RlTexture GetTexture(Texture? texture) => GetTexture(texture, out _);

    /// <summary>
    /// Relies on the caller having checked HasPixels. Pixels become four bytes each in RGBA order,
    /// so pixel 2 fills bytes 8 to 11, and rows keep the order the engine stores them in.
    /// </summary>
    private static void Upload(Texture texture, TextureEntry e, bool create)
    {
        var pixels = texture.Pixels!;
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        fixed (byte* p = bytes)
        {
            if (create)
            {
                // A new entry has id 0 and nothing to free; on a size change the old texture goes
                // first.
                if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
                // The image only borrows the pinned managed array. raylib copies it to the GPU
                // during the load, and UnloadImage must not be called on it because raylib did not
                // allocate that memory.
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            else
            {
                Raylib_cs.Raylib.UpdateTexture(e.Texture, p);
            }
        }
        Raylib_cs.Raylib.SetTextureFilter(e.Texture, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        e.Width = texture.Width;
        e.Height = texture.Height;
        e.Version = texture.Version;
    }

    /// <summary>The drawing surface of a render texture, created (and cleared to its initial colour) on first use.</summary>
    public RenderTexture2D GetRenderTarget(RenderTexture rt)
    {
        // The release request is read only when an entry exists. Setting e to null then leads into
        // the creation branch, so the caller still receives a usable, freshly cleared target.
        if (_textures.TryGetValue(rt, out var e) && rt.TakeReleaseRequest())
        {
            Unload(e);
            _textures.Remove(rt);
            e = null;
        }
        if (e is null || e.Width != rt.Width || e.Height != rt.Height)
        {
            // A size change discards the old contents; the new target starts from the initial
            // colour.
            if (e is not null) Unload(e);
            e = new TextureEntry { IsTarget = true, Width = rt.Width, Height = rt.Height, Version = rt.Version };
            e.Target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
            e.Texture = e.Target.Texture;
            e.Filtered = rt.Filtered;
            Raylib_cs.Raylib.SetTextureFilter(e.Texture, rt.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
            // Image effects sample beyond the edges (blur taps): clamp rather than wrap to the other side.
            Raylib_cs.Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            _textures[rt] = e;
            rt.BackendHandle = e.Target;
            ClearTarget(e.Target, rt.InitialColor);
        }
        else if (e.Filtered != rt.Filtered)
        {
            // A filter change alone is applied to the existing texture, which keeps what was drawn
            // into it.
            e.Filtered = rt.Filtered;
            Raylib_cs.Raylib.SetTextureFilter(e.Texture, rt.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        e.LastUsed = _frame;
        return e.Target;
    }

    private static void ClearTarget(RenderTexture2D target, Color color)
    {
        // A target can be created while another one is being drawn to, so the bound framebuffer is
        // remembered and restored; 0 is the window itself.
        var previous = Rlgl.GetActiveFramebuffer();
        // Flushes the shapes raylib has queued for the current framebuffer; otherwise they would
        // end up in the new target.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        var (r, g, b, a) = color.Clamped.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
        if (previous == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(previous);
    }

    /// <summary>
    /// The uploaded submeshes of <paramref name="mesh"/> (re-uploaded after a change). Meshes of more vertices than
    /// 16-bit indices reach are cut into several GPU meshes per submesh.
    /// </summary>
    internal MeshEntry GetMesh(Rendering.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry();
            _meshes[mesh] = e;
            Upload(mesh, e);
        }
        else if (e.Version != mesh.Version)
        {
            // The number of pieces can change with the mesh, so a changed mesh is rebuilt
            // completely rather than updated in place.
            Unload(e);
            Upload(mesh, e);
        }
        e.LastUsed = _frame;
        return e;
    }

    private static void Upload(Rendering.Mesh mesh, MeshEntry e)
    {
        // Recorded before the early returns, so an empty mesh counts as uploaded and is not
        // processed again until its version changes.
        e.Version = mesh.Version;
        var count = mesh.SubMeshCount;
        e.Submeshes = new RlMesh[count][];
        e.Drawable = new bool[count];
        // Submeshes without pieces keep an empty array rather than null, so loops over the pieces
        // need no check.
        for (var s = 0; s < count; s++) e.Submeshes[s] = [];
        if (mesh.VertexCount == 0) return;
        var pieces = MeshSplitter.Split(mesh);
        if (pieces.Count == 0) return;
        // Missing or mismatched normals are computed from the whole mesh before it is cut, so
        // vertices repeated in several pieces get the same normal.
        var normals = mesh.NormalSpan.Length == mesh.VertexCount ? mesh.NormalSpan.ToArray() : ComputeNormals(mesh);
        foreach (var group in pieces.GroupBy(p => p.Submesh))
        {
            e.Submeshes[group.Key] = group.Select(p => UploadPiece(mesh, normals, p)).ToArray();
            e.Drawable[group.Key] = true;
        }
    }

    /// <summary>
    /// Works on a copy so that the engine's mesh does not gain normals as a side effect of being
    /// drawn.
    /// </summary>
    private static Vector3[] ComputeNormals(Rendering.Mesh mesh)
    {
        var copy = mesh.Copy();
        copy.RecalculateNormals();
        return copy.NormalSpan.ToArray();
    }

    private static RlMesh UploadPiece(Rendering.Mesh mesh, Vector3[] normals, MeshPiece piece)
    {
        var idx = piece.Indices;
        var map = piece.VertexMap;
        var all = piece.UsesAllVertices;
        // When the piece uses all vertices, GPU vertex i is source vertex i. Otherwise VertexMap
        // gives the source: with a map of 5, 9, 12 the piece has three vertices, its indices run
        // from 0 to 2, and vertex 1 is read from source vertex 9.
        var n = all ? mesh.VertexCount : map.Length;
        var source = mesh.VertexCount;
        var rm = new RlMesh { VertexCount = n, TriangleCount = idx.Length / 3 };
        // raylib keeps these arrays (it draws indexed only while the index array is set) and frees them on unload.
        static T* Alloc<T>(int count) where T : unmanaged
        {
            var bytes = (uint)(count * sizeof(T));
            var p = (T*)Raylib_cs.Raylib.MemAlloc(bytes);
            NativeMemory.Clear(p, bytes);
            return p;
        }
        var v = mesh.VertexSpan;
        rm.Vertices = Alloc<float>(n * 3);
        rm.Normals = Alloc<float>(n * 3);
        for (var i = 0; i < n; i++)
        {
            var k = all ? i : map[i];
            rm.Vertices[i * 3] = v[k].X;
            rm.Vertices[i * 3 + 1] = v[k].Y;
            rm.Vertices[i * 3 + 2] = v[k].Z;
            rm.Normals[i * 3] = normals[k].X;
            rm.Normals[i * 3 + 1] = normals[k].Y;
            rm.Normals[i * 3 + 2] = normals[k].Z;
        }
        // Allocated even without UVs; the cleared memory then gives each vertex the coordinate (0,
        // 0).
        rm.TexCoords = Alloc<float>(n * 2);
        var uv = mesh.UvSpan;
        if (uv.Length == source)
            for (var i = 0; i < n; i++)
            {
                var k = all ? i : map[i];
                rm.TexCoords[i * 2] = uv[k].X;
                rm.TexCoords[i * 2 + 1] = uv[k].Y;
            }
        // Without a second UV set the first stands in, so dirt textures follow the main mapping.
        var uv2 = mesh.Uv2Span.Length == source ? mesh.Uv2Span : uv;
        if (uv2.Length == source)
        {
            rm.TexCoords2 = Alloc<float>(n * 2);
            for (var i = 0; i < n; i++)
            {
                var k = all ? i : map[i];
                rm.TexCoords2[i * 2] = uv2[k].X;
                rm.TexCoords2[i * 2 + 1] = uv2[k].Y;
            }
        }
        // Without matching colours the pointer stays null and raylib supplies white, which leaves
        // the shader's colour product unchanged.
        var colors = mesh.ColorSpan;
        if (colors.Length == source)
        {
            rm.Colors = Alloc<byte>(n * 4);
            for (var i = 0; i < n; i++)
            {
                var (r, g, b, a) = colors[all ? i : map[i]].Clamped.ToBytes();
                rm.Colors[i * 4] = r;
                rm.Colors[i * 4 + 1] = g;
                rm.Colors[i * 4 + 2] = b;
                rm.Colors[i * 4 + 3] = a;
            }
        }
        // The engine's front faces run clockwise on screen; OpenGL's run counter-clockwise: swap two corners.
        rm.Indices = Alloc<ushort>(idx.Length);
        // Corners 0, 1, 2 become 0, 2, 1. The bound skips an incomplete last triple, which
        // TriangleCount leaves out as well. The ushort casts lose nothing as long as the splitter
        // keeps indices within 65535.
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            rm.Indices[t] = (ushort)idx[t];
            rm.Indices[t + 1] = (ushort)idx[t + 2];
            rm.Indices[t + 2] = (ushort)idx[t + 1];
        }
        // Writes the GPU buffer ids into rm, so it has to come before the return. False asks for
        // static buffers, which suits meshes that are replaced rather than edited.
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private static void Unload(TextureEntry e)
    {
        if (e.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        else if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
    }

    private static void Unload(MeshEntry e)
    {
        foreach (var pieces in e.Submeshes)
            foreach (var piece in pieces)
                Raylib_cs.Raylib.UnloadMesh(piece);
        // Emptying the arrays keeps a later Unload of the same entry from freeing the pieces
        // twice.
        e.Submeshes = [];
        e.Drawable = [];
    }

    public void Dispose()
    {
        foreach (var (key, e) in _textures)
        {
            Unload(e);
            // Clears the handle so that a render texture outliving this cache does not point at a
            // deleted framebuffer.
            if (key is RenderTexture rt) rt.BackendHandle = null;
        }
        foreach (var e in _meshes.Values) Unload(e);
        _textures.Clear();
        _meshes.Clear();
    }
}
