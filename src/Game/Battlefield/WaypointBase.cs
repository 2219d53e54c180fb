using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield.Bake;
using Our.Game.Core;

namespace Our.Game.Battlefield;

/// <summary>
/// A node of the baked road graph. One neighbour makes a dead end, two a corridor, three or more a crossroad;
/// the neighbour order decides ties. <see cref="GetPathTo(WaypointBase, int)"/> is a greedy depth-first walk that
/// takes at every crossroad the branch starting nearest the target and backtracks from dead ends and loops.
/// </summary>
public partial class WaypointBase : QXSceneObject
{
    public new const string TAG = "WaypointBase: ";

    /// <summary>Iterations of the unbounded searches.</summary>
    public const int UnboundedIterations = int.MaxValue;

    public List<WaypointBase> _Neighbours = new();
    public uint _LinkLayer;
    public List<Vector3> _DirectionBlocker = new();
    /// <summary>Whether the authoring view draws the links and searches of the waypoints.</summary>
    public static bool _VisualizePaths { get; set; }

    static WaypointBase()
    {
        Runtime.RegisterStaticReset(() => _VisualizePaths = false);
    }

    public List<WaypointBase> Neighbours => _Neighbours;
    public uint LinkLayer => _LinkLayer;
    public List<Vector3> DirectionBlocker => _DirectionBlocker;

    /// <summary>
    /// A crossroad met by a path search: the index of its waypoint in the path being built and the neighbour
    /// indices not tried yet.
    /// </summary>
    public class WPNode
    {
        public WaypointBase _Waypoint;
        public int _WaypointIndexInPath;
        public List<int> _UnexploredNeighboursIdx = new();

        /// <summary>Lists every neighbour but <paramref name="prevWaypoint"/> as untried, in neighbour order.</summary>
        public WPNode(WaypointBase waypoint, WaypointBase? prevWaypoint, int pathIndex)
        {
            _Waypoint = waypoint;
            _WaypointIndexInPath = pathIndex;
            var neighbours = waypoint._Neighbours;
            for (var i = 0; i < neighbours.Count; i++)
                if (prevWaypoint is null || neighbours[i] != prevWaypoint) _UnexploredNeighboursIdx.Add(i);
        }

        public WaypointBase GetWaypoint() => _Waypoint;

        public int GetPathIndex() => _WaypointIndexInPath;

        public int GetUnexploredPathsNum() => _UnexploredNeighboursIdx.Count;

        /// <summary>Takes the untried neighbour nearest the destination (the earlier of equals); none when all are tried.</summary>
        public WaypointBase? RemoveBestUnexploredWP(WaypointBase destination)
        {
            var bestAt = -1;
            var bestDist = float.MaxValue;
            var target = destination.Transform.Position;
            var neighbours = _Waypoint._Neighbours;
            for (var k = 0; k < _UnexploredNeighboursIdx.Count; k++)
            {
                var d = Vector3.DistanceSquared(neighbours[_UnexploredNeighboursIdx[k]].Transform.Position, target);
                if (bestAt < 0 || d < bestDist)
                {
                    bestAt = k;
                    bestDist = d;
                }
            }
            if (bestAt < 0) return null;
            var best = neighbours[_UnexploredNeighboursIdx[bestAt]];
            _UnexploredNeighboursIdx.RemoveAt(bestAt);
            return best;
        }

        /// <summary>Marks the first untried index leading to <paramref name="neighbour"/> as tried.</summary>
        public bool RemoveUnexploredWP(WaypointBase neighbour)
        {
            var neighbours = _Waypoint._Neighbours;
            for (var k = 0; k < _UnexploredNeighboursIdx.Count; k++)
            {
                if (neighbours[_UnexploredNeighboursIdx[k]] != neighbour) continue;
                _UnexploredNeighboursIdx.RemoveAt(k);
                return true;
            }
            return false;
        }
    }

    /// <summary>The editor-time bake sets the neighbour list; outside the editor the baked list stays as it is.</summary>
    public virtual void RebuildNeighbours(List<WaypointBase> waypoints)
    {
        if (QXLevelBake.IsEditorTime) _Neighbours = new List<WaypointBase>(waypoints);
    }

    /// <summary>
    /// A new, never empty path from this waypoint toward <paramref name="wpTo"/>. <paramref name="iterations"/>
    /// bounds the waypoints appended after the start (the target not counted); an unreachable target gives the
    /// explored path that ended nearest it.
    /// </summary>
    public virtual List<WaypointBase> GetPathTo(WaypointBase wpTo, int iterations)
    {
        Debug.Log(TAG + "Pathfinding called.");
        if (iterations == 0 || _Neighbours.Count == 0 || wpTo == this) return [this];

        var open = new List<WPNode>();
        var closed = new List<WPNode>();
        var fallback = new List<WaypointBase>();
        var start = new WPNode(this, null, 0);
        open.Add(start);
        var next = start.RemoveBestUnexploredWP(wpTo);
        var path = new List<WaypointBase> { this };
        WaypointBase prev = this;
        var budget = iterations;

        while (true)
        {
            if (next is null) return Nearer(path, fallback, wpTo);
            if (next == wpTo)
            {
                path.Add(wpTo);
                return path;
            }
            path.Add(next);
            budget--;
            if (budget < 1) return path;

            var cur = next;
            var n = cur._Neighbours.Count;
            WPNode? resume;
            // Coming back to the start before any crossroad was met means the start lies on a ring made only of
            // corridors: its record then counts as a re-entered crossroad, so the ring is left, not walked forever.
            if (n >= 3 || (cur == this && open.Count + closed.Count == 1))
            {
                var record = FindRecord(closed, cur);
                var inOpen = false;
                if (record is null)
                {
                    record = FindRecord(open, cur);
                    inOpen = record is not null;
                }
                if (record is null)
                {
                    var fresh = new WPNode(cur, prev, path.Count - 1);
                    open.Add(fresh);
                    next = fresh.RemoveBestUnexploredWP(wpTo);
                    prev = cur;
                    continue;
                }
                if (inOpen)
                {
                    record.RemoveUnexploredWP(prev);
                    if (record.GetUnexploredPathsNum() == 0)
                    {
                        open.Remove(record);
                        closed.Add(record);
                    }
                }
                resume = null;
                for (var i = open.Count - 1; i >= 0 && resume is null; i--)
                {
                    var o = open[i];
                    if (o.GetUnexploredPathsNum() > 0) resume = o;
                    else
                    {
                        open.RemoveAt(i);
                        closed.Add(o);
                    }
                }
                if (resume is null) return Nearer(path, fallback, wpTo);
            }
            else if (n == 2)
            {
                next = cur._Neighbours[0] == prev ? cur._Neighbours[1] : cur._Neighbours[0];
                prev = cur;
                continue;
            }
            else
            {
                if (n == 1 && cur._Neighbours[0] != prev)
                {
                    prev = cur;
                    next = cur._Neighbours[0];
                    continue;
                }
                // A dead end: resume the latest crossroad that still has an untried branch.
                resume = null;
                for (var i = open.Count - 1; i >= 0 && resume is null; i--)
                    if (open[i].GetUnexploredPathsNum() > 0) resume = open[i];
                if (resume is null) return Nearer(path, fallback, wpTo);
            }

            next = resume.RemoveBestUnexploredWP(wpTo);
            var target = wpTo.Transform.Position;
            if (fallback.Count == 0 ||
                Vector3.DistanceSquared(target, fallback[^1].Transform.Position) > Vector3.DistanceSquared(target, path[^1].Transform.Position))
                fallback = new List<WaypointBase>(path);
            path.TrimEnd(resume.GetPathIndex());
            path.Add(resume.GetWaypoint());
            if (resume.GetUnexploredPathsNum() == 0)
            {
                open.Remove(resume);
                closed.Add(resume);
            }
            prev = resume.GetWaypoint();
        }
    }

    /// <summary>The path toward <paramref name="wpTo"/> without a practical bound; what robots use.</summary>
    public virtual List<WaypointBase> GetPathTo(WaypointBase wpTo) => GetPathTo(wpTo, UnboundedIterations);

    public static List<WaypointBase> GetPathTo(WaypointBase wpFrom, WaypointBase wpTo, int maxIterations) => wpFrom.GetPathTo(wpTo, maxIterations);

    public static List<WaypointBase> GetPathTo(WaypointBase wpFrom, WaypointBase wpTo) => wpFrom.GetPathTo(wpTo);

    private static WPNode? FindRecord(List<WPNode> records, WaypointBase waypoint)
    {
        for (var i = records.Count - 1; i >= 0; i--)
            if (records[i].GetWaypoint() == waypoint) return records[i];
        return null;
    }

    /// <summary>The current path, unless the best abandoned path ends at least as near the target.</summary>
    private static List<WaypointBase> Nearer(List<WaypointBase> path, List<WaypointBase> fallback, WaypointBase wpTo)
    {
        if (fallback.Count == 0) return path;
        var target = wpTo.Transform.Position;
        return Vector3.DistanceSquared(target, path[^1].Transform.Position) < Vector3.DistanceSquared(target, fallback[^1].Transform.Position)
            ? path
            : fallback;
    }
}
