using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Debug = Our.Game.Core.Debug;

namespace Our.Game.Presentation.Batching;

/// <summary>
/// Immediate-mode quad batcher. Any code may add textured, coloured quads to one of the manager's layers during a
/// frame; at the end of the frame all of them go to the GPU as one dynamic mesh with one submesh and one material
/// per layer, so a whole layer draws in one call, and the layers are emptied for the next frame.
/// <para>
/// All layers share one quad array: layer L owns the quads <c>LayerVertsIdxStart</c> ..
/// <c>LayerVertsIdxStart + AllocSize - 1</c>, the layers following one another without gaps. Quad q owns the
/// vertices 4q .. 4q + 3 of every vertex array and is drawn as the triangles (4q, 4q+1, 4q+2) and (4q, 4q+2, 4q+3).
/// Quads not added this frame have their four corners at one point, so they draw nothing.
/// </para>
/// <para>
/// Quads are given in the normalised screen frame (x and y from 0 to 1 across an orthographic main camera's view,
/// rectangles optionally narrowed by the camera's aspect), in the node's local frame with a depth, or in world space.
/// </para>
/// </summary>
public class DynamicBatchManager : Component
{
    public const string TAG = "BatchManager:: ";

    /// <summary>Added to every y given in the screen frame or the local frame, so that y 0 lands at local -0.5.</summary>
    public const float ScreenNormalizedCoordsOffsetY = -0.5f;

    /// <summary>An authored layer.</summary>
    public class LayerInfo
    {
        public Material? material;

        /// <summary>Quads added at once when the layer is full; at least 1.</summary>
        public int EnlargementStep = 25;

        /// <summary>Quads reserved at creation.</summary>
        public int PreAllocSize = 100;

        /// <summary>Read-out: the layer's capacity in quads.</summary>
        public int DCurrentlyAllocated;

        /// <summary>Read-out: the layer's depth.</summary>
        public float DLayerDepth;
    }

    /// <summary>The running state of a layer.</summary>
    public class LayerInfoInternal
    {
        /// <summary>Capacity in quads.</summary>
        public int AllocSize;

        public int EnlargementStep;

        /// <summary>Quads added this frame.</summary>
        public int LastUsedIdx;

        /// <summary>Global index of the next free quad (always <see cref="LayerVertsIdxStart"/> + <see cref="LastUsedIdx"/>).</summary>
        public int LastUsedIdxFromStart;

        /// <summary>Global index of the layer's first quad.</summary>
        public int LayerVertsIdxStart;

        public float CachedLayerDepth;

        /// <summary>Six triangle indices per quad of capacity; the layer's submesh.</summary>
        public int[] Indices = [];
    }

    /// <summary>The manager created last; none at start.</summary>
    public static DynamicBatchManager? Instance => SingleInstance<DynamicBatchManager>.Get();

    /// <summary>Width correction of rectangle quads: the main camera's aspect, or 1.</summary>
    public static float mCamAspect { get; internal set; } = 1f;

    static DynamicBatchManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            mCamAspect = 1f;
        });
    }

    /// <summary>Read-out: quads uploaded in the last frame, over all layers.</summary>
    public int CurrentlyPorcessedBatches;

    /// <summary>Whether the mesh receives shadows.</summary>
    public bool AllowShadows;

    /// <summary>Fit the node to an orthographic main camera every frame.</summary>
    public bool ScaleToCamera = true;

    /// <summary>Narrow rectangle quads by the camera's aspect so that they keep their proportions on screen.</summary>
    public bool AspectCorrectSprites = true;

    /// <summary>Depth of layer 0.</summary>
    public float LayerDepth = 2f;

    /// <summary>Each further layer lies this much less deep.</summary>
    public float LayerDepthStep = 0.5f;

    /// <summary>The layers; fixed once the manager is created.</summary>
    public List<LayerInfo> InitLayersInfo = new();

    [NonCopied] internal List<LayerInfoInternal> mLayersInfo = new();
    [NonCopied] internal MeshRenderer? mRenderer;
    [NonCopied] internal MeshFilter? mFilter;
    [NonCopied] internal Mesh? mMesh;
    [NonCopied] internal Vector3[] mVertices = [];
    [NonCopied] internal Color[] mColors = [];
    [NonCopied] internal Vector2[] mUVs = [];
    [NonCopied] internal Vector3[] mNormals = [];
    [NonCopied] internal bool mFullUpdateNeeded;
    [NonCopied] internal Camera? mCam;
    internal float mTextureSizeX = 1f;
    internal float mTextureSizeY = 1f;

    // Set when a writer changed normals since the last upload, so that the frame's upload carries them too.
    [NonCopied] private bool mNormalsChanged;

    private static readonly Vector3 ParkedPosition = new(0f, ScreenNormalizedCoordsOffsetY, 0f);
    private static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);

    public static DynamicBatchManager? Get() => SingleInstance<DynamicBatchManager>.Get();

    protected override void OnCreate()
    {
        SingleInstance<DynamicBatchManager>.Claim(this, new DuplicateRule("", null, EDuplicateInstance.ReplaceHeld));

        mRenderer = GetOrAddComponent<MeshRenderer>();
        mFilter = GetOrAddComponent<MeshFilter>();
        mMesh = mFilter.Mesh;
        if (mMesh is null)
        {
            mMesh = new Mesh("dynamic_batch");
            mFilter.Mesh = mMesh;
        }
        mMesh.MarkDynamic();
        mMesh.SubMeshCount = Math.Max(1, InitLayersInfo.Count);

        mRenderer.CastShadows = false;
        mRenderer.ReceiveShadows = AllowShadows;
        mRenderer.UseLightProbes = false;
        mRenderer.UseReflectionProbes = false;
        var materials = new Material?[InitLayersInfo.Count];
        for (var i = 0; i < InitLayersInfo.Count; i++)
        {
            materials[i] = InitLayersInfo[i].material;
            if (materials[i] is null)
                Debug.LogError(TAG + "Layer " + i + " has has missing material, rendering will be corrupted!");
        }
        mRenderer.SharedMaterials = materials;

        InitBuffers();
        UpdateScreenFrame();
    }

    protected override void Tick() => UpdateScreenFrame();

    protected override void LateTick()
    {
        var mesh = mMesh;
        if (mesh is null) return;

        if (mFullUpdateNeeded)
        {
            mFullUpdateNeeded = false;
            mesh.Clear();
            mesh.Vertices = mVertices;
            mesh.Uv = mUVs;
            mesh.Colors = mColors;
            mesh.Normals = mNormals;
            mesh.SubMeshCount = Math.Max(1, mLayersInfo.Count);
            for (var l = 0; l < mLayersInfo.Count; l++) mesh.SetTriangles(mLayersInfo[l].Indices, l);
        }
        else
        {
            mesh.Vertices = mVertices; // recomputes the bounds
            mesh.Colors = mColors;
            mesh.Uv = mUVs;
            if (mNormalsChanged) mesh.Normals = mNormals;
        }
        mNormalsChanged = false;

        var used = 0;
        foreach (var layer in mLayersInfo)
        {
            used += layer.LastUsedIdx;
            layer.LastUsedIdx = 0;
            layer.LastUsedIdxFromStart = layer.LayerVertsIdxStart;
        }
        CurrentlyPorcessedBatches = used;
        Array.Clear(mVertices);
    }

    protected override void OnDestroyed()
    {
        SingleInstance<DynamicBatchManager>.Release(this);
    }

    // ---- queries ----

    public float GetLayerDepth(int layer) => mLayersInfo[layer].CachedLayerDepth;

    /// <summary>The node's rotation and scale applied to <paramref name="pos"/> (its translation left out), flattened to z = 0.</summary>
    public Vector3 GetWorldPos(Vector3 pos)
    {
        var w = Vector3.TransformNormal(pos, Transform.LocalToWorldMatrix);
        return new Vector3(w.X, w.Y, 0f);
    }

    // ---- adding quads ----

    /// <summary>A screen-frame rectangle at the layer's depth plus <paramref name="DepthOffset"/>.</summary>
    public void AddSprite(int layer, float TopLeftX, float TopLeftY, float BottomRightX, float BottomRightY,
        float UVStartX, float UVStartY, float UVEndX, float UVEndY, Color Col, float DepthOffset)
    {
        var idx = NextQuad(layer);
        UpdatePosition4(idx, TopLeftX, TopLeftY, BottomRightX, BottomRightY, mLayersInfo[layer].CachedLayerDepth + DepthOffset);
        UpdateUV4(idx, UVStartX, UVStartY, UVEndX, UVEndY);
        UpdateColor4(idx, Col);
        Advance(layer);
    }

    /// <summary>A screen-frame rectangle at the layer's depth.</summary>
    public void AddSprite(int layer, float TopLeftX, float TopLeftY, float BottomRightX, float BottomRightY,
        float UVStartX, float UVStartY, float UVEndX, float UVEndY, Color Col) =>
        AddSprite(layer, TopLeftX, TopLeftY, BottomRightX, BottomRightY, UVStartX, UVStartY, UVEndX, UVEndY, Col, 0f);

    /// <summary>A quad of four screen-frame points at the layer's depth, one colour.</summary>
    public void AddSprite(int layer, Vector2 v1, Vector2 v2, Vector2 v3, Vector2 v4,
        Vector2 v1uv, Vector2 v2uv, Vector2 v3uv, Vector2 v4uv, Color Col)
    {
        var idx = NextQuad(layer);
        UpdatePosition4(idx, v1, v2, v3, v4, mLayersInfo[layer].CachedLayerDepth);
        UpdateUV4(idx, v1uv, v2uv, v3uv, v4uv);
        UpdateColor4(idx, Col);
        Advance(layer);
    }

    /// <summary>A quad of four screen-frame points at the layer's depth, a colour per corner.</summary>
    public void AddSprite(int layer, Vector2 v1, Vector2 v2, Vector2 v3, Vector2 v4,
        Vector2 v1uv, Vector2 v2uv, Vector2 v3uv, Vector2 v4uv, Color v1col, Color v2col, Color v3col, Color v4col)
    {
        var idx = NextQuad(layer);
        UpdatePosition4(idx, v1, v2, v3, v4, mLayersInfo[layer].CachedLayerDepth);
        UpdateUV4(idx, v1uv, v2uv, v3uv, v4uv);
        UpdateColors(idx, v1col, v2col, v3col, v4col);
        Advance(layer);
    }

    /// <summary>A quad of four local points (z added to the layer's depth) with a colour and a normal per corner.</summary>
    public void AddSprite(int layer, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4,
        Vector2 v1uv, Vector2 v2uv, Vector2 v3uv, Vector2 v4uv, Color v1col, Color v2col, Color v3col, Color v4col,
        Vector3 v1n, Vector3 v2n, Vector3 v3n, Vector3 v4n)
    {
        var idx = NextQuad(layer);
        UpdatePosition4(idx, v1, v2, v3, v4, mLayersInfo[layer].CachedLayerDepth);
        UpdateUV4(idx, v1uv, v2uv, v3uv, v4uv);
        UpdateColors(idx, v1col, v2col, v3col, v4col);
        UpdateNormals4(idx, v1n, v2n, v3n, v4n);
        Advance(layer);
    }

    /// <summary>A quad of four local points (z added to the layer's depth) with a colour per corner.</summary>
    public void AddSprite(int layer, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4,
        Vector2 v1uv, Vector2 v2uv, Vector2 v3uv, Vector2 v4uv, Color v1col, Color v2col, Color v3col, Color v4col)
    {
        var idx = NextQuad(layer);
        UpdatePosition4(idx, v1, v2, v3, v4, mLayersInfo[layer].CachedLayerDepth);
        UpdateUV4(idx, v1uv, v2uv, v3uv, v4uv);
        UpdateColors(idx, v1col, v2col, v3col, v4col);
        Advance(layer);
    }

    /// <summary>A quad of four world-space points with a colour per corner.</summary>
    public void AddSpriteWorldSpace(int layer, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4,
        Vector2 v1uv, Vector2 v2uv, Vector2 v3uv, Vector2 v4uv, Color v1col, Color v2col, Color v3col, Color v4col)
    {
        var idx = NextQuad(layer);
        UpdateWorldSpacePosition4(idx, v1, v2, v3, v4);
        UpdateUV4(idx, v1uv, v2uv, v3uv, v4uv);
        UpdateColors(idx, v1col, v2col, v3col, v4col);
        Advance(layer);
    }

    // ---- writers by global quad index ----

    /// <summary>A screen-frame rectangle: corners top-left, bottom-left, bottom-right, top-right, narrowed by the aspect around its centre.</summary>
    public void UpdatePosition4(int idx, float TopLeftX, float TopLeftY, float BottomRightX, float BottomRightY, float depth)
    {
        var c = (TopLeftX + BottomRightX) * 0.5f;
        var left = c + (TopLeftX - c) / mCamAspect;
        var right = c + (BottomRightX - c) / mCamAspect;
        var top = TopLeftY + ScreenNormalizedCoordsOffsetY;
        var bottom = BottomRightY + ScreenNormalizedCoordsOffsetY;
        var v = 4 * idx;
        mVertices[v] = new Vector3(left, top, depth);
        mVertices[v + 1] = new Vector3(left, bottom, depth);
        mVertices[v + 2] = new Vector3(right, bottom, depth);
        mVertices[v + 3] = new Vector3(right, top, depth);
    }

    public void UpdatePosition4(int idx, Vector2 v1, Vector2 v2, Vector2 v3, Vector2 v4, float depth)
    {
        var v = 4 * idx;
        mVertices[v] = new Vector3(v1.X, v1.Y + ScreenNormalizedCoordsOffsetY, depth);
        mVertices[v + 1] = new Vector3(v2.X, v2.Y + ScreenNormalizedCoordsOffsetY, depth);
        mVertices[v + 2] = new Vector3(v3.X, v3.Y + ScreenNormalizedCoordsOffsetY, depth);
        mVertices[v + 3] = new Vector3(v4.X, v4.Y + ScreenNormalizedCoordsOffsetY, depth);
    }

    public void UpdatePosition4(int idx, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, float depth)
    {
        var v = 4 * idx;
        mVertices[v] = new Vector3(v1.X, v1.Y + ScreenNormalizedCoordsOffsetY, v1.Z + depth);
        mVertices[v + 1] = new Vector3(v2.X, v2.Y + ScreenNormalizedCoordsOffsetY, v2.Z + depth);
        mVertices[v + 2] = new Vector3(v3.X, v3.Y + ScreenNormalizedCoordsOffsetY, v3.Z + depth);
        mVertices[v + 3] = new Vector3(v4.X, v4.Y + ScreenNormalizedCoordsOffsetY, v4.Z + depth);
    }

    /// <summary>Four world points brought into the node's space, without offset or depth.</summary>
    public void UpdateWorldSpacePosition4(int idx, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var v = 4 * idx;
        mVertices[v] = Vector3.Transform(v1, toLocal);
        mVertices[v + 1] = Vector3.Transform(v2, toLocal);
        mVertices[v + 2] = Vector3.Transform(v3, toLocal);
        mVertices[v + 3] = Vector3.Transform(v4, toLocal);
    }

    /// <summary>Rectangle texture coordinates, in the corner order of the rectangle positions.</summary>
    public void UpdateUV4(int idx, float UVStartX, float UVStartY, float UVEndX, float UVEndY)
    {
        var v = 4 * idx;
        mUVs[v] = new Vector2(UVStartX, UVStartY);
        mUVs[v + 1] = new Vector2(UVStartX, UVEndY);
        mUVs[v + 2] = new Vector2(UVEndX, UVEndY);
        mUVs[v + 3] = new Vector2(UVEndX, UVStartY);
    }

    public void UpdateUV4(int idx, Vector2 v1uv, Vector2 v2uv, Vector2 v3uv, Vector2 v4uv)
    {
        var v = 4 * idx;
        mUVs[v] = v1uv;
        mUVs[v + 1] = v2uv;
        mUVs[v + 2] = v3uv;
        mUVs[v + 3] = v4uv;
    }

    public void UpdateColor4(int idx, Color col)
    {
        var v = 4 * idx;
        mColors[v] = col;
        mColors[v + 1] = col;
        mColors[v + 2] = col;
        mColors[v + 3] = col;
    }

    public void UpdateColor(int idx, int vertexIdx, Color col) => mColors[4 * idx + vertexIdx] = col;

    public void UpdateNormals4(int idx, Vector3 normal) => UpdateNormals4(idx, normal, normal, normal, normal);

    public void UpdateNormals4(int idx, Vector3 v1n, Vector3 v2n, Vector3 v3n, Vector3 v4n)
    {
        var v = 4 * idx;
        mNormals[v] = v1n;
        mNormals[v + 1] = v2n;
        mNormals[v + 2] = v3n;
        mNormals[v + 3] = v4n;
        mNormalsChanged = true;
    }

    /// <summary>Copies six indices into the entries of the layer's <paramref name="idx"/>-th quad and requests a full upload.</summary>
    public void UpdateIndices6(int layer, int idx, int[] indices)
    {
        Array.Copy(indices, 0, mLayersInfo[layer].Indices, 6 * idx, 6);
        mFullUpdateNeeded = true;
    }

    // ---- screen frame ----

    private void UpdateScreenFrame()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        mCam = cam;
        var aspect = cam.Aspect;
        if (ScaleToCamera && cam.Orthographic)
        {
            var h = cam.OrthographicSize;
            Transform.LocalScale = new Vector3(2f * h * aspect, 2f * h, 1f);
            Transform.Position = new Vector3(-h * aspect, 0f, 0f);
        }
        mCamAspect = AspectCorrectSprites ? aspect : 1f;
    }

    // ---- buffers ----

    private void InitBuffers()
    {
        mLayersInfo = new List<LayerInfoInternal>(InitLayersInfo.Count);
        var start = 0;
        for (var i = 0; i < InitLayersInfo.Count; i++)
        {
            var authored = InitLayersInfo[i];
            var size = Math.Max(0, authored.PreAllocSize);
            var info = new LayerInfoInternal
            {
                LayerVertsIdxStart = start,
                LastUsedIdxFromStart = start,
                AllocSize = size,
                EnlargementStep = authored.EnlargementStep,
                CachedLayerDepth = LayerDepth - LayerDepthStep * i,
                Indices = new int[6 * size],
            };
            authored.DLayerDepth = info.CachedLayerDepth;
            authored.DCurrentlyAllocated = info.AllocSize;
            mLayersInfo.Add(info);
            start += size;
        }

        mVertices = new Vector3[4 * start];
        mColors = new Color[4 * start];
        mUVs = new Vector2[4 * start];
        mNormals = new Vector3[4 * start];

        var quad = new int[6];
        for (var l = 0; l < mLayersInfo.Count; l++)
        {
            var info = mLayersInfo[l];
            for (var k = 0; k < info.AllocSize; k++)
            {
                var q = info.LayerVertsIdxStart + k;
                ParkQuad(q);
                QuadIndices(q, quad);
                UpdateIndices6(l, k, quad);
                FillNormals(q);
            }
        }
        mFullUpdateNeeded = true;
    }

    private int TotalCapacity()
    {
        var total = 0;
        foreach (var layer in mLayersInfo) total += layer.AllocSize;
        return total;
    }

    /// <summary>The global index the layer's next quad goes to, after growing the layer when it is full.</summary>
    private int NextQuad(int layer)
    {
        var info = mLayersInfo[layer];
        // A step below 1 would let the quad spill into the next layer's block.
        if (info.LastUsedIdx >= info.AllocSize) Enlarge(layer, Math.Max(1, info.EnlargementStep));
        return info.LastUsedIdxFromStart;
    }

    private void Advance(int layer)
    {
        var info = mLayersInfo[layer];
        info.LastUsedIdx++;
        info.LastUsedIdxFromStart++;
    }

    /// <summary>Grows layer <paramref name="layer"/> by <paramref name="n"/> quads, moving the layers after it up.</summary>
    private void Enlarge(int layer, int n)
    {
        var grown = mLayersInfo[layer];
        var total = TotalCapacity() + n;
        var vertices = new Vector3[4 * total];
        var colors = new Color[4 * total];
        var uvs = new Vector2[4 * total];
        var normals = new Vector3[4 * total];

        for (var l = 0; l < mLayersInfo.Count; l++)
        {
            var info = mLayersInfo[l];
            var from = 4 * info.LayerVertsIdxStart;
            var to = 4 * (info.LayerVertsIdxStart + (l > layer ? n : 0));
            var count = 4 * info.AllocSize;
            Array.Copy(mVertices, from, vertices, to, count);
            Array.Copy(mColors, from, colors, to, count);
            Array.Copy(mUVs, from, uvs, to, count);
            Array.Copy(mNormals, from, normals, to, count);
        }
        mVertices = vertices;
        mColors = colors;
        mUVs = uvs;
        mNormals = normals;

        var indices = new int[6 * (grown.AllocSize + n)];
        Array.Copy(grown.Indices, indices, grown.Indices.Length);
        grown.Indices = indices;

        var quad = new int[6];
        var oldEnd = grown.LayerVertsIdxStart + grown.AllocSize;
        for (var k = 0; k < n; k++)
        {
            var q = oldEnd + k;
            ParkQuad(q);
            QuadIndices(q, quad);
            Array.Copy(quad, 0, grown.Indices, 6 * (grown.AllocSize + k), 6);
            FillNormals(q);
        }
        grown.AllocSize += n;

        var start = 0;
        for (var l = 0; l < mLayersInfo.Count; l++)
        {
            var info = mLayersInfo[l];
            info.LayerVertsIdxStart = start;
            info.LastUsedIdxFromStart = info.LastUsedIdx + start;
            if (l < InitLayersInfo.Count) InitLayersInfo[l].DCurrentlyAllocated = info.AllocSize;
            start += info.AllocSize;
        }

        for (var l = layer + 1; l < mLayersInfo.Count; l++)
        {
            var info = mLayersInfo[l];
            for (var k = 0; k < info.AllocSize; k++)
            {
                QuadIndices(info.LayerVertsIdxStart + k, quad);
                Array.Copy(quad, 0, info.Indices, 6 * k, 6);
            }
        }
        mFullUpdateNeeded = true;
        mNormalsChanged = true;
    }

    private void ParkQuad(int q)
    {
        var v = 4 * q;
        for (var i = 0; i < 4; i++) mVertices[v + i] = ParkedPosition;
    }

    private void FillNormals(int q)
    {
        var v = 4 * q;
        for (var i = 0; i < 4; i++) mNormals[v + i] = DefaultNormal;
    }

    private void UpdateColors(int idx, Color c1, Color c2, Color c3, Color c4)
    {
        UpdateColor(idx, 0, c1);
        UpdateColor(idx, 1, c2);
        UpdateColor(idx, 2, c3);
        UpdateColor(idx, 3, c4);
    }

    private static void QuadIndices(int q, int[] into)
    {
        var v = 4 * q;
        into[0] = v;
        into[1] = v + 1;
        into[2] = v + 2;
        into[3] = v;
        into[4] = v + 2;
        into[5] = v + 3;
    }
}
