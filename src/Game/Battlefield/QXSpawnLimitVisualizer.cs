using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Battlefield;

/// <summary>
/// The battle's spawn-range grid: one flat mesh over the ground with a quad per cell, in which every cell within the
/// spawn range of a factory the local player owns is a hole (its six indices are 0). The mesh is built once; owning
/// or losing a factory edits the cached index list in place and uploads it. Hidden except while a robot is dragged.
/// </summary>
public class QXSpawnLimitVisualizer : Component
{
    public const string TAG = "QXSpawnLimitVisualizer: ";

    /// <summary>A factory's block of the index list, with the indices it had when the mesh was built.</summary>
    public record struct FactoryIndexBufferIndexes(int _StartIndex, int _CellsNumX, int _CellsNumY, List<int> _Indexes);

    [NonCopied] public MeshFilter? _MeshFilter;
    [NonCopied] public MeshRenderer? _MeshRenderer;
    [NonCopied] public Dictionary<QXGroundFactory, FactoryIndexBufferIndexes> _FactoryToIndexBuffer = new();
    [NonCopied] public int[] _CachedIndices = [];
    [NonCopied] public int _CachedNumCellsX;

    /// <summary>The scene's grid; none when the scene has none.</summary>
    public static QXSpawnLimitVisualizer? Get() => SingleInstance<QXSpawnLimitVisualizer>.Get();

    protected override void OnCreate()
    {
        SingleInstance<QXSpawnLimitVisualizer>.Claim(this, DuplicateRule.StaysPassive(TAG + DuplicateRule.OnObject));
    }

    protected override void OnBegin()
    {
        PrepareLimiterMeshes();
        if (_MeshRenderer is not null) _MeshRenderer.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate going away must not unregister the scene's grid.
        SingleInstance<QXSpawnLimitVisualizer>.Release(this);
    }

    /// <summary>Shows or hides the grid.</summary>
    public void SetLimitsVisible(bool visible)
    {
        if (_MeshRenderer is not null) _MeshRenderer.Enabled = visible;
    }

    /// <summary>Builds the grid mesh over the ground and every factory's block of cells.</summary>
    public virtual void PrepareLimiterMeshes()
    {
        _MeshFilter = GetComponent<MeshFilter>();
        _MeshRenderer = GetComponent<MeshRenderer>();
        var mesh = new Mesh();
        if (_MeshFilter is not null) _MeshFilter.Mesh = mesh;
        _FactoryToIndexBuffer.Clear();

        var ground = QXGround.Get();
        if (ground is null) return;
        var cells = ground.GridCellsNum;
        int nx = cells[0], ny = cells[1];
        float w = ground._CellWorldSize.X, h = ground._CellWorldSize.Y;
        _CachedNumCellsX = nx;

        var expected = (2 * nx + 2) * ny;
        var vertices = new Vector3[Math.Max(expected, 0)];
        var indices = new int[Math.Max(6 * nx * ny, 0)];
        var written = 0;
        for (var r = 0; r < ny; r++)
        {
            float z0 = h * r, z1 = h * r + h;
            var rowStart = written;
            vertices[written++] = new Vector3(0f, 0f, z0);
            vertices[written++] = new Vector3(0f, 0f, z1);
            vertices[written++] = new Vector3(w, 0f, z0);
            vertices[written++] = new Vector3(w, 0f, z1);
            for (var c = 1; c < nx; c++)
            {
                vertices[written++] = new Vector3(w + w * c, 0f, z0);
                vertices[written++] = new Vector3(w + w * c, 0f, z1);
            }
            for (var c = 0; c < nx; c++)
            {
                // Cell c's left edge is the pair 2c, 2c + 1 of the row, its right edge the pair 2c + 2, 2c + 3.
                int l0 = rowStart + 2 * c, l1 = l0 + 1, r0 = l0 + 2, r1 = l0 + 3;
                var at = 6 * (c + nx * r);
                indices[at] = l0;
                indices[at + 1] = l1;
                indices[at + 2] = r1;
                indices[at + 3] = r1;
                indices[at + 4] = r0;
                indices[at + 5] = l0;
            }
        }
        if (written != expected)
            Debug.LogError(TAG + "Not all vertices were initialized! [" + expected + "] != [" + written + "]");

        mesh.Vertices = vertices;
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        _CachedIndices = indices;

        Transform.Position = ground.Transform.Position + new Vector3(-0.5f * nx * w, 0.333f, -0.5f * ny * h);

        var range = GameController.GetGameData().SpawnRange;
        foreach (var factory in QXGroundFactory.AllFactories)
        {
            if (!IsAlive(factory)) continue;
            ground.GetGroundCellIndexByWPos(factory.Transform.Position, out var cx, out var cy);
            int x0 = Math.Max(cx - range, 0), x1 = Math.Min(cx + range, nx - 1);
            int y0 = Math.Max(cy - range, 0), y1 = Math.Min(cy + range, ny - 1);
            var block = new FactoryIndexBufferIndexes(6 * (x0 + nx * y0), x1 - x0 + 1, y1 - y0 + 1, new List<int>());
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    for (var k = 0; k < 6; k++)
                        block._Indexes.Add(indices[6 * (x + nx * y) + k]);
            _FactoryToIndexBuffer[factory] = block;
        }
    }

    /// <summary>Opens the factory's block of cells.</summary>
    public void AddToOwnedFactories(QXGroundFactory factory)
    {
        if (!_FactoryToIndexBuffer.TryGetValue(factory, out var block)) return;
        for (var i = 0; i < block._CellsNumY; i++)
            for (var j = 0; j < block._CellsNumX; j++)
                Array.Clear(_CachedIndices, block._StartIndex + 6 * (j + _CachedNumCellsX * i), 6);
        Upload();
    }

    /// <summary>Closes the factory's block of cells, then re-opens the overlapping blocks of the factories still owned.</summary>
    public void RemoveFromOwnedFactories(QXGroundFactory factory)
    {
        if (!_FactoryToIndexBuffer.TryGetValue(factory, out var block)) return;
        for (var i = 0; i < block._CellsNumY; i++)
            for (var j = 0; j < block._CellsNumX; j++)
            {
                var at = block._StartIndex + 6 * (j + _CachedNumCellsX * i);
                var saved = 6 * (j + block._CellsNumX * i);
                for (var k = 0; k < 6; k++) _CachedIndices[at + k] = block._Indexes[saved + k];
            }
        Upload();

        var removedPos = factory.Transform.Position;
        foreach (var other in QXGroundFactory.AllFactories)
        {
            if (other == factory || !IsAlive(other) || other.OwningPlayer is not QXLocalPlayer) continue;
            if (AreFactoryRangesOverlapping(removedPos, other.Transform.Position)) AddToOwnedFactories(other);
        }
    }

    /// <summary>
    /// Whether the two factories' blocks share cells: their ground cells are at most twice the spawn range apart
    /// along both axes (two squares of 2R + 1 cells whose centres are 2R apart still share a row or column).
    /// </summary>
    public bool AreFactoryRangesOverlapping(Vector3 factoryPos1, Vector3 factoryPos2)
    {
        var ground = QXGround.Get();
        if (ground is null) return false;
        ground.GetGroundCellIndexByWPos(factoryPos1, out var x1, out var y1);
        ground.GetGroundCellIndexByWPos(factoryPos2, out var x2, out var y2);
        var limit = 2 * GameController.GetGameData().SpawnRange;
        return Math.Abs(x1 - x2) <= limit && Math.Abs(y1 - y2) <= limit;
    }

    private void Upload()
    {
        var mesh = _MeshFilter?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        mesh.SetTriangles(_CachedIndices, 0);
    }
}
