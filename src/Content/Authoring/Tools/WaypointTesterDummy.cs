using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Core.Paths;

namespace Our.Content.Authoring.Tools;

/// <summary>Shows paths over the scene for checking the waypoint graph: a box at every waypoint, a line between steps.</summary>
public class WaypointTesterDummy : QXSceneObject
{
    public new const string TAG = "WaypointTesterDummy: ";

    public List<List<WaypointBase>> _Paths = new();
    public List<Color> _Colors = new();

    protected override void OnCreate() => _Colors.Add(Color.Red);

    /// <summary>Shows this one path; a path that passes a waypoint twice is reported.</summary>
    public void SetPath(List<WaypointBase> path)
    {
        _Paths = [path];
        var seen = new HashSet<WaypointBase>();
        foreach (var wp in path)
        {
            if (seen.Add(wp)) continue;
            Debug.LogError(TAG + "Duplicates found in path!");
            break;
        }
    }

    /// <summary>Editor view: every path in its own colour (more colours are made as needed).</summary>
    public virtual void DrawEditorGizmos()
    {
        if (!EditorGizmos.IsDrawing) return;
        if (_Colors.Count == 0) _Colors.Add(Color.Red);
        while (_Colors.Count <= _Paths.Count) _Colors.Add(new Color(0.4f + 0.6f * Rng.Value, 1f, 0.3f + 0.7f * Rng.Value, 1f));
        for (var p = 0; p < _Paths.Count; p++)
        {
            var color = _Colors[p];
            var path = _Paths[p];
            for (var i = 0; i < path.Count; i++)
            {
                if (!IsAlive(path[i])) continue;
                var pos = path[i].Transform.Position;
                EditorGizmos.DrawCube(pos, Quaternion.Identity, 2f, color);
                if (i > 0 && IsAlive(path[i - 1])) EditorGizmos.DrawLine(pos, path[i - 1].Transform.Position, color);
            }
        }
    }
}
