/*
 * Keeps a spiral in the local XZ plane in two independent forms: a list of path points for
 * movement, and a ribbon mesh for display. CreatePositionsList fills the points, links each to its
 * neighbours by angle and measures the length; the position queries read those lists, so they need
 * a filled path. CreateMesh works from the settings alone and steps by equal angles, whereas the
 * path steps by nearly equal distances. A path index therefore does not match a quad index, though
 * both follow the same radius formula.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Video;

/// <summary>
/// The spiral track of the side game: its path points (radius growing with the angle), each point's neighbours one
/// turn and a quarter turn away, and its ribbon mesh. A relative position runs from the first (0) to the last (1)
/// path point by index.
/// </summary>
public class SpiralMeshGenerator : Component
{
    public const string TAG = "SpiralMeshGenerator: ";

    /// <summary>Per path point: its angle after the step, and the indices of its neighbours (-1 when none).</summary>
    public struct PositionsInterconect
    {
        public float _Angle;
        public int _Plus360Index;
        public int _Minus360Index;
        public int _Plus90Index;
        public int _Minus90Index;
    }

    public enum ESpiralPosOffset
    {
        Plus360 = 0,
        Minus360 = 1,
        Plus90 = 2,
        Minus90 = 3,
    }

    [NonCopied] public MeshFilter? _MeshFilter;

    /// <summary>Width of the ribbon across the track.</summary>
    public float _ThicknessCenter = 0.5f;

    /// <summary>Growth of the radius per radian.</summary>
    public float _Excentricity = 1f;

    /// <summary>Radius at angle 0; must be positive.</summary>
    public float _InitialExcentricity = 1f;

    /// <summary>
    /// Must be positive, since it divides the total angle and sizes the mesh arrays. It is the
    /// exact number of angle steps in the mesh, but only sets the first step of the path, which
    /// usually holds more points.
    /// </summary>
    public int _Steps = 100;

    /// <summary>Total angle in degrees.</summary>
    public float _MaxAngle = 720f;

    /// <summary>Builds the path at creation when none is stored.</summary>
    public bool _GeneratePositionsLists = true;

    public float _SpiralLength = 1f;
    /// <summary>
    /// Runs parallel to _PositionsConnect: the same index means the same path point, so both lists
    /// must be changed together.
    /// </summary>
    public List<Vector3> _Positions = new();
    public List<PositionsInterconect> _PositionsConnect = new();

    public float SpiralLength => _SpiralLength;

    protected override void OnCreate()
    {
        _MeshFilter = GetComponent<MeshFilter>();
        // A stored path is kept as it is. Without a mesh on the filter no path is built here, and
        // a caller has to run CreatePositionsList itself.
        if (_GeneratePositionsLists && _MeshFilter?.SharedMesh is not null && _Positions.Count == 0) CreatePositionsList();
    }

    /// <summary>
    /// The defaults give 720 / 100 = 7.2 degrees, about 0.126 radians.
    /// </summary>
    private float StepRadians => _MaxAngle / _Steps * MathF.PI / 180f;

    public virtual void CreatePositionsList()
    {
        _Positions.Clear();
        _PositionsConnect.Clear();
        var s = StepRadians;
        var end = _MaxAngle * MathF.PI / 180f;
        float minD = float.MaxValue, maxD = 0f;
        // A maximum angle of zero or less leaves both lists empty and the length at zero.
        if (end > 0f)
        {
            var a = 0f;
            do
            {
                var r = _InitialExcentricity + a * _Excentricity;
                var p = new Vector3(r * MathF.Sin(a), 0f, r * MathF.Cos(a));
                var m = p.Length();
                if (_Positions.Count > 0)
                {
                    var d = Vector3.Distance(_Positions[^1], p);
                    minD = MathF.Min(minD, d);
                    maxD = MathF.Max(maxD, d);
                }
                // The angle step shrinks as the radius grows, which keeps the points about s times
                // the initial radius apart. At radius 1 the default step is 7.2 degrees, at radius
                // 2 it is 3.6, and both cover an arc of about 0.126. The default path thus gets
                // roughly 700 points rather than 100.
                a += s * (_InitialExcentricity / m);
                _Positions.Add(p);
                // The angle is stored after the step, so point 0, placed at angle 0, records 7.2
                // degrees with the defaults. Every record is shifted this way, so the search below
                // compares like with like.
                _PositionsConnect.Add(new PositionsInterconect { _Angle = a * 180f / MathF.PI });
            } while (a < end);
        }

        var stepDegrees = s * 180f / MathF.PI;
        for (var i = 0; i < _PositionsConnect.Count; i++)
        {
            var angle = _PositionsConnect[i]._Angle;
            int plus360 = -1, minus360 = -1, plus90 = -1, minus90 = -1;
            // The starting distance is also the tolerance: a neighbour counts only within one full
            // step of the wanted angle, otherwise its index stays -1. For a point at 100 degrees,
            // the Plus360 neighbour is the one nearest 460. Comparing every pair makes the work
            // grow with the square of the point count.
            float bPlus360 = stepDegrees, bMinus360 = stepDegrees, bPlus90 = stepDegrees, bMinus90 = stepDegrees;
            for (var j = 0; j < _PositionsConnect.Count; j++)
            {
                var diff = _PositionsConnect[j]._Angle - angle;
                Closer(MathF.Abs(360f - diff), j, ref bPlus360, ref plus360);
                Closer(MathF.Abs(-360f - diff), j, ref bMinus360, ref minus360);
                Closer(MathF.Abs(90f - diff), j, ref bPlus90, ref plus90);
                Closer(MathF.Abs(-90f - diff), j, ref bMinus90, ref minus90);
            }
            // The list hands out copies of the struct, so the whole record is replaced and the
            // angle must be carried over.
            _PositionsConnect[i] = new PositionsInterconect
            {
                _Angle = angle,
                _Plus360Index = plus360,
                _Minus360Index = minus360,
                _Plus90Index = plus90,
                _Minus90Index = minus90,
            };
        }

        // The length is the sum of the straight segments between points, and zero for fewer than
        // two points.
        _SpiralLength = 0f;
        for (var i = 1; i < _Positions.Count; i++) _SpiralLength += Vector3.Distance(_Positions[i - 1], _Positions[i]);

        // The smallest and largest gap between successive points show how even the spacing came
        // out.
        Debug.Log(TAG + "MIND: " + minD.ToString(CultureInfo.InvariantCulture) + "  MAXD: " + maxD.ToString(CultureInfo.InvariantCulture));
    }

    // Ties go to the later point.
    private static void Closer(float distance, int j, ref float best, ref int bestIndex)
    {
        if (distance > best) return;
        best = distance;
        bestIndex = j;
    }

    // ---- queries ----

    public Vector3 GetSpiralPositionLS(float rel) => GetSpiralPointPositionLS(rel);

    /// <summary>
    /// Blends the two path points around the fractional index. With 5 points, rel 0.6 gives index
    /// 2.4, which is 40% of the way from point 2 to point 3. At rel 1 both indices are the last
    /// point. Expects a filled path and rel from 0 to 1.
    /// </summary>
    public Vector3 GetSpiralPointPositionLS(float rel)
    {
        var f = GetClosestPositionsIndex(rel);
        var i = (int)MathF.Floor(f);
        var j = Math.Min(i + 1, _Positions.Count - 1);
        return Vector3.Lerp(_Positions[i], _Positions[j], Mathx.Clamp01(f - i));
    }

    public Vector3 GetSpiralPositionWS(float rel) => Transform.TransformPoint(GetSpiralPointPositionLS(rel));

    /// <summary>The relative position one turn or a quarter turn away from <paramref name="currentRelPos"/>; false (and 0) where the spiral has none.</summary>
    public bool GetSpiralOffsetPosition(ESpiralPosOffset offset, float currentRelPos, out float newRelPos)
    {
        newRelPos = 0f;
        var f = GetClosestPositionsIndex(currentRelPos);
        var i = (int)MathF.Floor(f);
        var j = Math.Min(i + 1, _Positions.Count - 1);
        var a = Neighbour(_PositionsConnect[i], offset);
        var b = Neighbour(_PositionsConnect[j], offset);
        // Both surrounding points need a neighbour. Near the ends of the spiral one may lack it,
        // and blending with -1 would give a meaningless position.
        if (a < 0 || b < 0) return false;
        // The fraction between the two points is carried over to their neighbours, so the result
        // moves smoothly instead of jumping from point to point.
        newRelPos = Mathx.Lerp(GetRelPosFromIndex(a), GetRelPosFromIndex(b), Mathx.Clamp01(f - i));
        return true;
    }

    private static int Neighbour(PositionsInterconect record, ESpiralPosOffset offset) => offset switch
    {
        ESpiralPosOffset.Plus360 => record._Plus360Index,
        ESpiralPosOffset.Minus360 => record._Minus360Index,
        ESpiralPosOffset.Plus90 => record._Plus90Index,
        ESpiralPosOffset.Minus90 => record._Minus90Index,
        _ => -1,
    };

    public float GetClosestPositionsIndex(float rel) => (_Positions.Count - 1) * rel;

    /// <summary>
    /// Turns a whole index back into a relative position, so with 5 points index 2 gives 0.5. Needs
    /// at least two points, as a single one would divide by zero.
    /// </summary>
    public float GetRelPosFromIndex(int idx) => idx / (float)(_Positions.Count - 1);

    /// <summary>
    /// Treats distance as proportional to the index, which holds closely because the path points
    /// are nearly evenly spaced.
    /// </summary>
    public float ToAbsSpiralDistance(float rel) => _SpiralLength * rel;

    /// <summary>At right angles to the radius in the plane of the spiral; not normalised.</summary>
    public Vector3 GetOnSpiralForwardDirection(float rel)
    {
        var p = GetSpiralPointPositionLS(rel);
        // Points towards growing angle: at angle 0 the position (0, 0, r) gives (r, 0, 0). Its
        // length is the radius, and the outward drift of the spiral is not included.
        return new Vector3(p.Z, 0f, -p.X);
    }

    // ---- mesh ----

    /// <summary>Builds the ribbon: one quad per step (the first one degenerate), covering the angles 0 to the maximum.</summary>
    public virtual Mesh CreateMesh()
    {
        _MeshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        var mesh = new Mesh("spiral");
        _MeshFilter.Mesh = mesh;

        var s = StepRadians;
        var t = _ThicknessCenter;
        // One quad more than there are steps, because quad 0 starts and ends at angle 0. 100 steps
        // give 101 quads, 404 vertices and 606 indices.
        var count = _Steps + 1;
        var vertices = new Vector3[4 * count];
        var normals = new Vector3[4 * count];
        var colors = new Color[4 * count];
        var uv = new Vector2[4 * count];
        var uv2 = new Vector2[4 * count];
        var indices = new int[6 * count];

        var prevInner = new Vector3(0f, 0f, _InitialExcentricity - t / 2f);
        var prevOuter = new Vector3(0f, 0f, _InitialExcentricity + t / 2f);
        var u = 0f;
        for (var k = 0; k < count; k++)
        {
            var v = 4 * k;
            // Each quad starts on the edge where the previous one ended. The positions are
            // repeated rather than shared, so every quad can carry its own texture coordinates.
            vertices[v] = prevInner;
            vertices[v + 1] = prevOuter;
            var b = s * k;
            var r = _InitialExcentricity + s * _Excentricity * k;
            var inner = new Vector3(MathF.Sin(b) * (r - t / 2f), 0f, MathF.Cos(b) * (r - t / 2f));
            var outer = new Vector3(MathF.Sin(b) * (r + t / 2f), 0f, MathF.Cos(b) * (r + t / 2f));
            vertices[v + 2] = inner;
            vertices[v + 3] = outer;
            prevInner = inner;
            prevOuter = outer;

            for (var n = 0; n < 4; n++) normals[v + n] = Vector3.UnitY;
            // Red is 0 on the inner edge and 1 on the outer edge, which gives the position across
            // the ribbon.
            colors[v] = colors[v + 2] = new Color(0f, 1f, 1f, 0f);
            colors[v + 1] = colors[v + 3] = new Color(1f, 1f, 1f, 0f);

            var k0 = k / (float)_Steps;
            var k1 = (k + 1) / (float)_Steps;
            // The second set advances by the same amount per quad whatever its size. It counts the
            // degenerate quad too, so with 100 steps it ends at 1.01.
            uv2[v] = new Vector2(k0, 1f);
            uv2[v + 1] = new Vector2(k0, 0f);
            uv2[v + 2] = new Vector2(k1, 1f);
            uv2[v + 3] = new Vector2(k1, 0f);

            uv[v] = new Vector2(u, 1f);
            uv[v + 1] = new Vector2(u, 0f);
            // The first set advances with the inner radius, so the texture is not stretched as the
            // spiral widens. With the defaults, quad 1 adds 1 and quad 2 adds about 1.17 (0.876 /
            // 0.75). The initial inner radius must not be zero.
            u += vertices[v].Length() / vertices[0].Length();
            uv[v + 2] = new Vector2(u, 1f);
            uv[v + 3] = new Vector2(u, 0f);

            var ix = 6 * k;
            indices[ix] = v;
            indices[ix + 1] = v + 1;
            indices[ix + 2] = v + 3;
            indices[ix + 3] = v + 3;
            indices[ix + 4] = v + 2;
            indices[ix + 5] = v;
        }

        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Uv2 = uv2;
        mesh.Colors = colors;
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        Debug.Log(TAG + "Generated spiral stats: Vertices: " + vertices.Length + " Indices: " + indices.Length);
        return mesh;
    }
}
