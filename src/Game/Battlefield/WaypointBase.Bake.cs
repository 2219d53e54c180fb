using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield.Bake;
using Our.Game.Core;
using Our.Game.Core.Paths;

namespace Our.Game.Battlefield;

/// <summary>Bake-time wide path search of the graph and the editor views of a waypoint.</summary>
public partial class WaypointBase
{
    /// <summary>A branch of the wide path search: the branch it forked from, its own stretch of path and its head.</summary>
    public class WPWideSearchNode
    {
        public WPWideSearchNode? _ParentNode;
        public List<WaypointBase> _Path;
        public WaypointBase _Last;

        public WPWideSearchNode(WPWideSearchNode? parentNode, List<WaypointBase> path)
        {
            _ParentNode = parentNode;
            _Path = path;
            _Last = path[^1];
        }

        public void Add(WaypointBase waypoint)
        {
            _Path.Add(waypoint);
            _Last = waypoint;
        }

        /// <summary>The waypoint before the head in this branch's path; none when the path holds one waypoint.</summary>
        public WaypointBase? Previous => _Path.Count >= 2 ? _Path[^2] : null;
    }

    /// <summary>The branches left by the last wide search.</summary>
    public static List<WPWideSearchNode> _DebugLiveNodes { get; private set; } = new();

    private static readonly bool BakeStaticsRegistered = RegisterBakeStatics();

    private static bool RegisterBakeStatics()
    {
        Runtime.RegisterStaticReset(() => _DebugLiveNodes = new List<WPWideSearchNode>());
        return true;
    }

    /// <summary>
    /// A breadth-first check of the graph: branches advance one waypoint per wave, fork at crossroads (each crossroad
    /// is entered once) and die at dead ends, at visited crossroads and where two branches meet on a corridor. The
    /// first branch to hold <paramref name="wpTo"/> at the start of a wave gives the path; when the budget of waves
    /// runs out, the first branch of the wave does. Empty when every branch died first.
    /// </summary>
    public virtual List<WaypointBase> SearchPathFor(WaypointBase wpTo, int iterations)
    {
        _ = BakeStaticsRegistered;
        Debug.Log(TAG + "Pathfinding called.");
        _DebugLiveNodes.Clear();
        var result = new List<WaypointBase>();
        if (iterations == 0 || _Neighbours.Count == 0 || wpTo == this) return [this];

        var visited = new List<WaypointBase> { this };
        var live = new List<WPWideSearchNode>();
        Fork(new WPWideSearchNode(null, [this]), live, visited);
        while (live.Count > 0)
        {
            foreach (var branch in live.ToArray())
            {
                if (!live.Contains(branch)) continue;
                if (iterations - 1 < 1 || branch._Last == wpTo)
                {
                    _DebugLiveNodes = live;
                    return Compose(branch);
                }
                var head = branch._Last;
                var prev = branch.Previous;
                var n = head._Neighbours.Count;
                if (n == 1)
                {
                    var next = head._Neighbours[0];
                    if (next == prev) live.Remove(branch);
                    else if (!visited.Contains(next) && HeadOfOther(live, branch, next) is null) branch.Add(next);
                    else live.Remove(branch);
                }
                else if (n == 2)
                {
                    var next = head._Neighbours[head._Neighbours[0] == prev ? 1 : 0];
                    var other = HeadOfOther(live, branch, next);
                    if (visited.Contains(next)) live.Remove(branch);
                    else if (other is null) branch.Add(next);
                    else if (next._Neighbours.Count <= 2)
                    {
                        live.Remove(branch);
                        live.Remove(other);
                    }
                    // else: the other branch stands on a crossroad; this one waits for it to fork.
                }
                else
                {
                    visited.Add(head);
                    Fork(branch, live, visited);
                    live.Remove(branch);
                }
            }
            iterations--;
        }
        return result;
    }

    public static List<WaypointBase> SearchPathFor(WaypointBase wpFrom, WaypointBase wpTo, int maxIterations) =>
        wpFrom.SearchPathFor(wpTo, maxIterations);

    private static WPWideSearchNode? HeadOfOther(List<WPWideSearchNode> live, WPWideSearchNode self, WaypointBase waypoint)
    {
        foreach (var b in live)
            if (b != self && b._Last == waypoint) return b;
        return null;
    }

    /// <summary>A child branch toward every free neighbour of the head; the head then leaves this branch's own path.</summary>
    private static void Fork(WPWideSearchNode branch, List<WPWideSearchNode> live, List<WaypointBase> visited)
    {
        var head = branch._Last;
        var prev = branch.Previous;
        foreach (var next in head._Neighbours)
        {
            if (next == prev || visited.Contains(next) || HeadOfOther(live, branch, next) is not null) continue;
            live.Add(new WPWideSearchNode(branch, [head, next]));
        }
        branch._Path.RemoveAt(branch._Path.Count - 1);
    }

    /// <summary>The ancestors' stretches, oldest first and the root excluded, then the branch's own.</summary>
    private static List<WaypointBase> Compose(WPWideSearchNode branch)
    {
        var chain = new List<WPWideSearchNode>();
        for (var b = branch; b._ParentNode is not null; b = b._ParentNode) chain.Add(b);
        chain.Reverse();
        var result = new List<WaypointBase>();
        foreach (var b in chain) result.AddRange(b._Path);
        return result;
    }

    /// <summary>Editor view of every waypoint: a small green box when the graph view is on.</summary>
    public virtual void DrawEditorGizmos()
    {
        if (!EditorGizmos.IsDrawing || !_VisualizePaths) return;
        var pos = Transform.Position;
        var edge = BakeGizmos.CameraDistanceRoot4(pos) is { } r ? 0.15f * r : 0.1f;
        EditorGizmos.DrawCube(pos, Quaternion.Identity, edge, new Color(0f, 1f, 0f, 0.333f));
    }

    /// <summary>Editor view of the selected waypoint: its direction blockers and, with the graph view on, its links.</summary>
    public virtual void DrawEditorGizmosSelected()
    {
        if (!EditorGizmos.IsDrawing) return;
        DrawDirectionBlockers();
        if (!_VisualizePaths) return;
        var pos = Transform.Position;
        var h = SelectedHandleSize(pos);
        EditorGizmos.DrawCube(pos, Quaternion.Identity, h / 2f, Color.Red);
        var near = new Color(0f, 1f, 0f, 0.7f);
        EditorGizmos.DrawCube(pos, Quaternion.Identity, 2f * h, near);
        foreach (var n in _Neighbours)
        {
            if (!IsAlive(n)) continue;
            var to = n.Transform.Position;
            var mid = (pos + to) * 0.5f;
            EditorGizmos.DrawLine(pos, mid, near);
            EditorGizmos.DrawLine(mid, to, Color.Green);
        }
    }

    protected void DrawDirectionBlockers()
    {
        var pos = Transform.Position;
        foreach (var d in _DirectionBlocker)
        {
            var w = Transform.TransformDirection(d);
            if (w.LengthSquared() == 0f) continue;
            EditorGizmos.DrawLine(pos, pos + Vector3.Normalize(w) * 5f, new Color(2f, 0f, 0f, 1f));
        }
    }

    protected static float SelectedHandleSize(Vector3 pos) =>
        BakeGizmos.CameraDistanceRoot4(pos) is { } r ? 0.3f * r : 0.2f;
}
