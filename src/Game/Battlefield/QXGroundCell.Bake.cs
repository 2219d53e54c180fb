using System.Numerics;
using Our.Engine;
using Our.Engine.Physics;
using Our.Engine.Rendering;
using Our.Game.Battlefield.Bake;
using Our.Game.Core;
using Our.Game.Core.Paths;

namespace Our.Game.Battlefield;

/// <summary>Bake-time height map of a cell and its editor view.</summary>
public partial class QXGroundCell
{
    /// <summary>
    /// Bakes the height map: the cell's footprint (the ground-plane box of its main renderer) is cut into
    /// <see cref="_HeightmapResX"/> × <see cref="_HeightmapResY"/> squares and a ray from 2 units above the centre of
    /// each goes 10 units straight down onto the cell's active meshes (through temporary mesh colliders, every layer
    /// but "Ignore Raycast"). Row gx, sample gy holds the hit as an offset from the cell's position in the cell's
    /// unturned frame, so <see cref="GetVec3HeightmapSample"/> gives back the world offset. A miss is reported and
    /// stores the ray's start instead, so the map is always complete. Always true.
    /// </summary>
    public bool RebuildHeightmap_Editor()
    {
        GetCellEdge(out var bottomLeft, out var topRight);
        _HeightmapOrigin = bottomLeft;
        _HeightmapStepX = MathF.Abs(topRight.X - bottomLeft.X) / _HeightmapResX;
        _HeightmapStepY = MathF.Abs(topRight.Z - bottomLeft.Z) / _HeightmapResY;
        _Heightmap = new List<ListExtensions.Vec3ListWrapper>();

        var temporary = new List<MeshCollider>();
        foreach (var filter in GetComponentsInChildren<MeshFilter>())
        {
            if (!filter.SceneObject.ActiveInHierarchy || filter.SharedMesh is null) continue;
            var collider = filter.SceneObject.AddComponent<MeshCollider>();
            collider.SharedMesh = filter.SharedMesh;
            temporary.Add(collider);
        }

        try
        {
            var here = Transform.Position;
            for (var gx = 0; gx < _HeightmapResX; gx++)
            {
                var row = new ListExtensions.Vec3ListWrapper();
                _Heightmap.Add(row);
                for (var gy = 0; gy < _HeightmapResY; gy++)
                {
                    var g = new Vector3(bottomLeft.X + _HeightmapStepX * gx + _HeightmapStepX / 2f, bottomLeft.Y + 2f,
                        bottomLeft.Z + _HeightmapStepY * gy + _HeightmapStepY / 2f);
                    Vector3 sample;
                    if (Physics.Raycast(g, new Vector3(0f, -1f, 0f), out var hit, 10f, Physics.DefaultRaycastLayers))
                        sample = hit.Point;
                    else
                    {
                        Debug.LogWarning("No raycast hit at position [" + gx + "," + gy + "]");
                        sample = g;
                    }
                    row.Add(UnturnOffset(sample - here));
                }
            }
        }
        finally
        {
            foreach (var c in temporary) DestroyImmediate(c);
        }
        return true;
    }

    /// <summary>A world offset taken back into the cell's unturned frame: the inverse of the quarter turn of the samples.</summary>
    private Vector3 UnturnOffset(Vector3 w) => YawDegrees() switch
    {
        90 => new Vector3(-w.Z, w.Y, w.X),
        180 => new Vector3(-w.X, w.Y, -w.Z),
        270 => new Vector3(w.Z, w.Y, -w.X),
        _ => w,
    };

    /// <summary>Editor view of the selected cell: a small red box at every height-map sample, when previewing.</summary>
    public override void DrawEditorGizmos()
    {
        if (!EditorGizmos.IsDrawing || !_PreviewHeightmap) return;
        if (_Heightmap.Count < _HeightmapResX || _Heightmap.Count == 0 || _Heightmap[0].Count < _HeightmapResY) return;
        var here = Transform.Position;
        var size = new Vector3(0.1f, 0.05f, 0.1f);
        for (var x = 0; x < _Heightmap.Count; x++)
            for (var y = 0; y < _Heightmap[x].Count; y++)
                BakeGizmos.DrawBox(here + GetVec3HeightmapSample(x, y), Quaternion.Identity, size, Color.Red);
    }
}
