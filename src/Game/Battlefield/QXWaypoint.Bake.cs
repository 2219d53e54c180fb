using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Paths;
using Our.Game.Model;

namespace Our.Game.Battlefield;

/// <summary>Bake-time hop-count flood of the game's waypoint and its editor view.</summary>
public partial class QXWaypoint
{
    /// <summary>
    /// A branch of the hop-count flood: the waypoints it wrote, its head, the count the next waypoint will get and
    /// the factory index it counts for.
    /// </summary>
    public class WPWideDistanceSearchNode
    {
        public List<QXWaypoint> _PathChunk = new();
        public QXWaypoint _Last;
        public int _CurrentToFactoryDistance;
        public int _FactoryIndex;

        public WPWideDistanceSearchNode(int factoryIndex, QXWaypoint start)
        {
            _FactoryIndex = factoryIndex;
            _CurrentToFactoryDistance = start.TryGetFactoryDistance(factoryIndex);
            _Last = start;
            Add(start);
        }

        /// <summary>Appends the waypoint, writes the branch's count into it (overwriting) and counts one hop further.</summary>
        public void Add(QXWaypoint waypoint)
        {
            _PathChunk.Add(waypoint);
            _Last = waypoint;
            waypoint.EnlargeFactoryDistancesForIndex(_FactoryIndex);
            waypoint._FactoryDistances[_FactoryIndex] = _CurrentToFactoryDistance;
            _CurrentToFactoryDistance++;
        }

        /// <summary>The head's neighbour <paramref name="k"/> as a game waypoint (the flood stores counts in no other kind).</summary>
        public QXWaypoint Neighbour(int k) => AsGameWaypoint(_Last, _Last._Neighbours[k]);

        /// <summary>Whether neighbour k's stored count exceeds the count it would now get by more than one.</summary>
        public bool HasLowerDistanceThan(int k) => Neighbour(k).TryGetFactoryDistance(_FactoryIndex) > _CurrentToFactoryDistance + 1;

        /// <summary>A new branch through the head toward every neighbour worth rewriting, appended to <paramref name="live"/>.</summary>
        public void TryCreateChildNodes(List<WPWideDistanceSearchNode> live)
        {
            for (var k = 0; k < _Last._Neighbours.Count; k++)
            {
                if (!HasLowerDistanceThan(k)) continue;
                var child = new WPWideDistanceSearchNode(_FactoryIndex, _Last);
                child.Add(Neighbour(k));
                live.Add(child);
            }
        }

        /// <summary>The waypoint before the head in the chunk; none when the chunk holds one waypoint.</summary>
        public QXWaypoint? Previous => _PathChunk.Count >= 2 ? _PathChunk[^2] : null;
    }

    /// <summary>The branches left by the last hop-count flood.</summary>
    public static List<WPWideDistanceSearchNode> _DebugLiveDistanceNodes { get; private set; } = new();

    private static readonly bool FloodStaticsRegistered = RegisterFloodStatics();

    private static bool RegisterFloodStatics()
    {
        Runtime.RegisterStaticReset(() => _DebugLiveDistanceNodes = new List<WPWideDistanceSearchNode>());
        return true;
    }

    /// <summary>
    /// Floods the graph from this waypoint, the base waypoint of factory <paramref name="factoryWPIndex"/>, with hop
    /// counts: branches advance one waypoint per wave, so every waypoint within reach keeps its fewest hops to here
    /// (this one 0); the rest keep what they held (1000 after <see cref="RebuildNeighbours"/>). At most
    /// <paramref name="iterations"/> − 1 waves follow the first step. A neighbour that is not a
    /// <see cref="QXWaypoint"/> cannot hold counts and fails the flood.
    /// </summary>
    public virtual void UpdateFactoryPathing(int factoryWPIndex, int iterations)
    {
        _ = FloodStaticsRegistered;
        if (factoryWPIndex < 0) throw new ArgumentOutOfRangeException(nameof(factoryWPIndex), factoryWPIndex, TAG + "factory indices start at 0");
        Debug.Log(TAG + "Pathfinding called for factory index: " + factoryWPIndex);
        _DebugLiveNodes.Clear();
        _DebugLiveDistanceNodes = new List<WPWideDistanceSearchNode>();

        _FactoryWPIndex = factoryWPIndex;
        EnlargeFactoryDistancesForIndex(factoryWPIndex);
        _FactoryDistances[factoryWPIndex] = 0;
        if (iterations == 0 || _Neighbours.Count == 0) return;

        var live = new List<WPWideDistanceSearchNode>();
        new WPWideDistanceSearchNode(factoryWPIndex, this).TryCreateChildNodes(live);
        var waves = 0;
        while (live.Count > 0)
        {
            iterations--;
            if (iterations < 1)
            {
                _DebugLiveDistanceNodes = live;
                return;
            }
            waves++;
            foreach (var branch in live.ToArray())
            {
                var last = branch._Last;
                var prev = branch.Previous;
                var n = last._Neighbours.Count;
                if (n == 1)
                {
                    if (prev is not null && last._Neighbours[0] == prev) live.Remove(branch);
                    else if (branch.HasLowerDistanceThan(0)) branch.Add(branch.Neighbour(0));
                    else live.Remove(branch);
                }
                else if (n == 2)
                {
                    var k = last._Neighbours[0] == prev ? 1 : 0;
                    if (branch.HasLowerDistanceThan(k)) branch.Add(branch.Neighbour(k));
                    else live.Remove(branch);
                }
                else
                {
                    branch.TryCreateChildNodes(live);
                    live.Remove(branch);
                }
            }
        }
        _DebugLiveDistanceNodes = live;
        Debug.Log(TAG + "Pathfinding ended for factory index: " + factoryWPIndex + " with interations num:" + waves);
    }

    private static QXWaypoint AsGameWaypoint(WaypointBase from, WaypointBase neighbour) =>
        neighbour as QXWaypoint ?? throw new InvalidOperationException(
            TAG + "waypoint " + from.SceneObject.Name + " links " + neighbour.SceneObject.Name + ", which cannot hold hop counts");

    /// <summary>
    /// Editor view of the selected waypoint: as the base's, with the box and the near halves of the links in the
    /// colour of this waypoint's terrain and the far halves in that of the neighbour's. Without an owning cell the
    /// waypoint asks for a rebake.
    /// </summary>
    public override void DrawEditorGizmosSelected()
    {
        if (!EditorGizmos.IsDrawing) return;
        DrawDirectionBlockers();
        if (!_VisualizePaths) return;
        var pos = Transform.Position;
        var h = SelectedHandleSize(pos);
        EditorGizmos.DrawCube(pos, Quaternion.Identity, h / 2f, Color.Red);
        if (_OwningCell is null)
        {
            Debug.LogError(TAG + "Please rebuild waypoint data!");
            return;
        }
        var own = WithAlpha(GameData.GetTerrainTypeSpeedColor(_OwningCell.TerrainType), 0.7f);
        EditorGizmos.DrawCube(pos, Quaternion.Identity, 2f * h, own);
        foreach (var n in _Neighbours)
        {
            if (!IsAlive(n)) continue;
            var to = n.Transform.Position;
            var mid = (pos + to) * 0.5f;
            var far = GameData.GetTerrainTypeSpeedColor(n is QXWaypoint wp ? wp.TerrainType : ETerrainType.Road);
            EditorGizmos.DrawLine(pos, mid, own);
            EditorGizmos.DrawLine(mid, to, far);
        }
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
