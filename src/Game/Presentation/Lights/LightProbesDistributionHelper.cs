using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core.Paths;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// Keeps a stored set of light probes and installs a copy of it on a scene that has none. In the authoring
/// environment it lays out a grid of probe positions over its area.
/// </summary>
public class LightProbesDistributionHelper : Component
{
    public const string TAG = "LightProbesDistributionHelper: ";

    private static readonly Color OutlineColor = new(0f, 1f, 1f, 0.25f);

    /// <summary>Probes along x and along z.</summary>
    public int _RowsNum = 4;
    public int _ColumnsNum = 4;

    /// <summary>Extent of the area along x (x) and z (y).</summary>
    public Vector2 _AreaSize;

    /// <summary>The stored probes.</summary>
    public LightProbes? _Probes;

    protected override void OnBegin()
    {
        if (RenderSettings.LightProbes is null && _Probes is not null) RenderSettings.LightProbes = _Probes.Copy();
    }

    /// <summary>
    /// Probe positions of the grid, relative to this object, row by row; every other probe sits a quarter unit
    /// lower (starting with the first, counting on across rows) so that the probes do not lie in one plane.
    /// </summary>
    public Vector3[] RedistributeProbes()
    {
        var rows = Math.Max(_RowsNum, 0);
        var columns = Math.Max(_ColumnsNum, 0);
        var positions = new Vector3[rows * columns];
        if (positions.Length == 0) return positions;
        var sx = _AreaSize.X / rows;
        var sz = _AreaSize.Y / columns;
        var hx = 0.5f * _AreaSize.X * (rows - 1) / rows;
        var hz = 0.5f * _AreaSize.Y * (columns - 1) / columns;
        var n = 0;
        for (var i = 0; i < rows; i++)
        for (var j = 0; j < columns; j++, n++)
            positions[n] = new Vector3(sx * i - hx, n % 2 == 0 ? -0.25f : 0f, sz * j - hz);
        return positions;
    }

    /// <summary>Editor drawing while the helper is selected: the outline of its area.</summary>
    public void DrawGizmosSelected()
    {
        if (!EditorGizmos.IsDrawing) return;
        var c = Transform.Position;
        var hx = 0.5f * _AreaSize.X;
        var hz = 0.5f * _AreaSize.Y;
        var a = c + new Vector3(-hx, 0f, -hz);
        var b = c + new Vector3(hx, 0f, -hz);
        var d = c + new Vector3(hx, 0f, hz);
        var e = c + new Vector3(-hx, 0f, hz);
        EditorGizmos.DrawLine(a, b, OutlineColor);
        EditorGizmos.DrawLine(b, d, OutlineColor);
        EditorGizmos.DrawLine(d, e, OutlineColor);
        EditorGizmos.DrawLine(e, a, OutlineColor);
    }
}
