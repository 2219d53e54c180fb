using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Battlefield;

/// <summary>
/// The baked layout of one battlefield (grid of cells, waypoints with their neighbour lists, factory indices, hop
/// counts and lane-width points) and the builder that turns it into scene objects: a grid object with
/// <see cref="QXGround"/>, one cell object per grid position and the waypoints under the cells they stand in.
/// A scene builder fills a map in code; map files (Content/maps/*.txt) hold the same data as text:
/// <code>
/// # comment                       blank lines and text after '#' are ignored
/// grid 5 3 2 2                    cells along x, cells along z, cell size along x and along z
/// row G R F R G                   one line per grid row, the first for y = 0, one code per cell:
///                                 R road, B broken road, G grass, W water, F factory, D defense,
///                                 E energized defense (feeds its holder's player energy), . no record
/// wp a 0 0 [y]                    a waypoint at world (x, y, z); y is 0 when left out
/// link a b                        appends b to a's neighbours and a to b's
/// nb a b c                        sets a's neighbour list to b, c (in this order)
/// factory a 0                     a is the base waypoint of factory index 0
/// hops a 0 3                      a's hop counts to factory 0, 1, ...
/// lane a 0.5 2.5                  appends a lane-width point (position measure, width) to a
/// cellwp 2 1 a [b]                the record at (2, 1) names a as its waypoint and b as its road waypoint
/// </code>
/// Records name the waypoint nearest their anchor (3-D, the earlier of equals) and the nearest waypoint standing on
/// a road or factory cell unless <c>cellwp</c> says otherwise. Hop-count lists shorter than the number of factories
/// are filled with 1000 (not reached). The waypoint with a factory index on a factory cell is that factory's base
/// waypoint.
/// Every count and index is bounded by what a map can hold (<see cref="MaxCellsPerSide"/>, <see cref="MaxWaypoints"/>,
/// <see cref="MaxFactories"/>, <see cref="MaxNeighbours"/>, <see cref="MaxLanes"/>); sizes, positions and lane values
/// must be finite, sizes within <see cref="MaxCellSize"/> and positions within <see cref="MaxCoordinate"/>; factory
/// indices, hop counts and lane widths must not be negative, and no waypoint is its own neighbour. Anything else is
/// refused with the same error as a malformed line.
/// </summary>
public class QXBattlefieldMap
{
    public const string TAG = "QXBattlefieldMap: ";

    public const int MaxCellsPerSide = 512;
    public const int MaxWaypoints = 1 << 18;
    public const int MaxFactories = 64;
    public const int MaxNeighbours = 32;
    public const int MaxLanes = 32;
    public const float MaxCellSize = 1000f;
    public const float MaxCoordinate = 1000000f;
    /// <summary>Largest map file <see cref="Load"/> reads.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>One grid position of the map.</summary>
    public sealed class CellData
    {
        public ETerrainType Terrain = ETerrainType.Road;
        public bool BrokenRoad;
        /// <summary>A defense cell that also grants its occupant's player energy.</summary>
        public bool Energized;
        public string? ClosestWaypoint;
        public string? ClosestRoadWaypoint;
    }

    /// <summary>One waypoint of the map.</summary>
    public sealed class WaypointData
    {
        public required string Name;
        public Vector3 Position;
        public List<string> Neighbours = new();
        public int FactoryIndex = -1;
        public List<int> Hops = new();
        public List<QXWaypoint.WaypointLateralDistance> Lanes = new();
    }

    public string Name = "map";
    public int CellsX;
    public int CellsY;
    public Vector2 CellSize = Vector2.One;
    /// <summary>Indexed [x, y]; null where the grid has no record.</summary>
    public CellData?[,] Cells = new CellData?[0, 0];
    public readonly List<WaypointData> Waypoints = new();

    // Look-up by name; rebuilt when waypoints were added to the list directly.
    private readonly Dictionary<string, WaypointData> _byName = new(StringComparer.Ordinal);

    /// <summary>Sets the grid size and gives every position a road cell.</summary>
    public void SetGrid(int cellsX, int cellsY, Vector2 cellSize)
    {
        if (cellsX < 1 || cellsY < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), TAG + "a grid needs at least one cell each way");
        if (cellsX > MaxCellsPerSide || cellsY > MaxCellsPerSide)
            throw new ArgumentOutOfRangeException(nameof(cellsX), TAG + "a grid holds at most " + MaxCellsPerSide + " cells each way");
        if (!(cellSize.X > 0f && cellSize.X <= MaxCellSize && cellSize.Y > 0f && cellSize.Y <= MaxCellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), TAG + "cell sizes must be positive and at most " + MaxCellSize);
        CellsX = cellsX;
        CellsY = cellsY;
        CellSize = cellSize;
        Cells = new CellData?[cellsX, cellsY];
        for (var x = 0; x < cellsX; x++)
            for (var y = 0; y < cellsY; y++)
                Cells[x, y] = new CellData();
    }

    public WaypointData AddWaypoint(string name, Vector3 position)
    {
        if (FindWaypoint(name) is not null) throw new ArgumentException(TAG + "waypoint " + name + " is defined twice", nameof(name));
        if (Waypoints.Count >= MaxWaypoints) throw new ArgumentException(TAG + "a map holds at most " + MaxWaypoints + " waypoints", nameof(name));
        if (!IsCoordinate(position.X) || !IsCoordinate(position.Y) || !IsCoordinate(position.Z))
            throw new ArgumentOutOfRangeException(nameof(position), TAG + "waypoint " + name + " needs a finite position within " + MaxCoordinate);
        var wp = new WaypointData { Name = name, Position = position };
        Waypoints.Add(wp);
        _byName[name] = wp;
        return wp;
    }

    /// <summary>Links two waypoints both ways (each appended to the other's neighbour list).</summary>
    public void Link(string a, string b)
    {
        if (a == b) throw new ArgumentException(TAG + "waypoint " + a + " can't be its own neighbour", nameof(b));
        var first = RequireWaypoint(a);
        var second = RequireWaypoint(b);
        if (first.Neighbours.Count >= MaxNeighbours || second.Neighbours.Count >= MaxNeighbours)
            throw new ArgumentException(TAG + "a waypoint has at most " + MaxNeighbours + " neighbours", nameof(b));
        first.Neighbours.Add(b);
        second.Neighbours.Add(a);
    }

    /// <summary>The waypoint of that name, found in constant time.</summary>
    public WaypointData? FindWaypoint(string name)
    {
        if (_byName.Count != Waypoints.Count)
        {
            _byName.Clear();
            foreach (var w in Waypoints) _byName.TryAdd(w.Name, w);
        }
        return _byName.TryGetValue(name, out var wp) && wp.Name == name ? wp : null;
    }

    private static bool IsCoordinate(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;

    /// <summary>World position of the centre (anchor) of grid position (x, y).</summary>
    public Vector3 CellCentre(int x, int y) => new(
        -CellSize.X * CellsX / 2f + CellSize.X * (x + 0.5f),
        0f,
        -CellSize.Y * CellsY / 2f + CellSize.Y * (y + 0.5f));

    // ---- text ------------------------------------------------------------------------------------------------

    /// <summary>Reads a map file of the content folder: Content/maps/<paramref name="mapName"/>.txt.</summary>
    public static QXBattlefieldMap LoadContent(string mapName) =>
        Load(Path.Combine(AppContext.BaseDirectory, "Content", "maps", mapName + ".txt"));

    public static QXBattlefieldMap Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var size = new FileInfo(path).Length;
        if (size > MaxFileBytes) throw new FormatException(TAG + name + ": the file holds " + size + " bytes, more than a map can (" + MaxFileBytes + ")");
        return Parse(File.ReadAllText(path), name);
    }

    /// <summary>Reads the text form; a malformed line throws a <see cref="FormatException"/> naming map and line.</summary>
    public static QXBattlefieldMap Parse(string text, string name = "map")
    {
        var map = new QXBattlefieldMap { Name = name };
        var rows = new List<(int Line, string[] Codes)>();
        var factoryLines = new List<(int Line, string Waypoint, int Index)>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            var lineNo = i + 1;
            try
            {
                switch (t[0])
                {
                    case "grid":
                        Arity(t, 5, 5);
                        if (map.CellsX > 0) throw new FormatException("the grid is given twice");
                        map.SetGrid(Int(t[1]), Int(t[2]), new Vector2(Float(t[3]), Float(t[4])));
                        break;
                    case "row":
                        if (rows.Count >= MaxCellsPerSide) throw new FormatException("more than " + MaxCellsPerSide + " rows");
                        if (t.Length - 1 > MaxCellsPerSide) throw new FormatException("more than " + MaxCellsPerSide + " cells in a row");
                        rows.Add((lineNo, t[1..]));
                        break;
                    case "wp":
                        Arity(t, 4, 5);
                        map.AddWaypoint(t[1], new Vector3(Float(t[2]), t.Length > 4 ? Float(t[4]) : 0f, Float(t[3])));
                        break;
                    case "link":
                        Arity(t, 3, 3);
                        map.Link(t[1], t[2]);
                        break;
                    case "nb":
                        Arity(t, 2, 2 + MaxNeighbours);
                        foreach (var n in t[2..])
                        {
                            map.RequireWaypoint(n);
                            if (n == t[1]) throw new FormatException("waypoint '" + n + "' can't be its own neighbour");
                        }
                        map.RequireWaypoint(t[1]).Neighbours = t[2..].ToList();
                        break;
                    case "factory":
                        Arity(t, 3, 3);
                        var factoryIndex = Int(t[2]);
                        if (factoryIndex < 0 || factoryIndex >= MaxFactories)
                            throw new FormatException("factory index " + factoryIndex + " outside 0.." + (MaxFactories - 1));
                        map.RequireWaypoint(t[1]).FactoryIndex = factoryIndex;
                        factoryLines.Add((lineNo, t[1], factoryIndex));
                        break;
                    case "hops":
                        Arity(t, 2, 2 + MaxFactories);
                        var hops = t[2..].Select(Int).ToList();
                        if (hops.Any(h => h < 0)) throw new FormatException("hop counts can't be negative");
                        map.RequireWaypoint(t[1]).Hops = hops;
                        break;
                    case "lane":
                        Arity(t, 4, 4);
                        var laneOwner = map.RequireWaypoint(t[1]);
                        if (laneOwner.Lanes.Count >= MaxLanes) throw new FormatException("a waypoint has at most " + MaxLanes + " lane-width points");
                        float measure = Float(t[2]), width = Float(t[3]);
                        if (!IsCoordinate(measure)) throw new FormatException("lane position must be finite");
                        if (!(width >= 0f && width <= MaxCoordinate)) throw new FormatException("lane width must be finite and not negative");
                        laneOwner.Lanes.Add(new QXWaypoint.WaypointLateralDistance(measure, width));
                        break;
                    case "cellwp":
                        Arity(t, 4, 5);
                        var cell = map.RequireCell(Int(t[1]), Int(t[2]));
                        cell.ClosestWaypoint = map.RequireWaypoint(t[3]).Name;
                        cell.ClosestRoadWaypoint = t.Length > 4 ? map.RequireWaypoint(t[4]).Name : null;
                        break;
                    default:
                        throw new FormatException("unknown entry '" + t[0] + "'");
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                throw new FormatException(TAG + name + " line " + lineNo + ": " + e.Message, e);
            }
        }

        if (map.CellsX == 0) throw new FormatException(TAG + name + ": no grid line");
        // Every factory has its own base waypoint, so no index reaches the number of waypoints.
        foreach (var (lineNo, wpName, index) in factoryLines)
            if (index >= map.Waypoints.Count)
                throw new FormatException(TAG + name + " line " + lineNo + ": factory index " + index + " of waypoint " + wpName +
                                          " for a map of " + map.Waypoints.Count + " waypoints");
        if (rows.Count != map.CellsY)
            throw new FormatException(TAG + name + ": " + rows.Count + " rows for a grid of " + map.CellsY);
        for (var y = 0; y < rows.Count; y++)
        {
            var (lineNo, codes) = rows[y];
            if (codes.Length != map.CellsX)
                throw new FormatException(TAG + name + " line " + lineNo + ": " + codes.Length + " cells for a grid of " + map.CellsX);
            for (var x = 0; x < codes.Length; x++)
                map.Cells[x, y] = codes[x] == "." ? null : ParseCell(codes[x], name, lineNo, map.Cells[x, y]);
        }
        return map;
    }

    private static CellData ParseCell(string code, string name, int lineNo, CellData? existing)
    {
        var cell = existing ?? new CellData();
        cell.Energized = code == "E";
        (cell.Terrain, cell.BrokenRoad) = code switch
        {
            "R" => (ETerrainType.Road, false),
            "B" => (ETerrainType.Road, true),
            "G" => (ETerrainType.Grass, false),
            "W" => (ETerrainType.Water, false),
            "F" => (ETerrainType.Factory, false),
            "D" or "E" => (ETerrainType.Defense, false),
            _ => throw new FormatException(TAG + name + " line " + lineNo + ": unknown cell code '" + code + "'"),
        };
        return cell;
    }

    private static void Arity(string[] t, int min, int max)
    {
        if (t.Length < min || t.Length > max) throw new FormatException("wrong number of values for '" + t[0] + "'");
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float Float(string s)
    {
        var v = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(v) ? v : throw new FormatException("'" + s + "' is not a finite number");
    }

    private WaypointData RequireWaypoint(string name) =>
        FindWaypoint(name) ?? throw new FormatException("unknown waypoint '" + name + "'");

    private CellData RequireCell(int x, int y)
    {
        if (x < 0 || x >= CellsX || y < 0 || y >= CellsY) throw new FormatException("grid position (" + x + ", " + y + ") outside the grid");
        return Cells[x, y] ?? throw new FormatException("grid position (" + x + ", " + y + ") has no record");
    }

    // ---- building --------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the battlefield under <paramref name="parent"/> (or at the top of the scene being built or the active
    /// scene): the grid object, its cells and their waypoints, wired together, then activated so the grid registers
    /// and builds its table. Waypoints stand under the cell at their position (or under the grid object when no
    /// record lies there). Returns the grid.
    /// </summary>
    public QXGround Build(Transform? parent = null)
    {
        if (CellsX == 0) throw new InvalidOperationException(TAG + Name + ": the map has no grid");
        var root = new SceneObject("Ground_" + Name);
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        var ground = root.AddComponent<QXGround>();
        ground._GridCellsNumX = CellsX;
        ground._GridCellsNumY = CellsY;
        ground._CellWorldSize = CellSize;
        ground._GroundCellInfoSerializedRecordsX = CellsX;
        ground._GroundCellInfoSerializedRecordsY = CellsY;

        var cells = new QXGroundCell?[CellsX, CellsY];
        for (var y = 0; y < CellsY; y++)
            for (var x = 0; x < CellsX; x++)
                if (Cells[x, y] is { } data) cells[x, y] = BuildCell(root, x, y, data);

        var factoryCount = 0;
        foreach (var w in Waypoints)
        {
            if (w.FactoryIndex >= MaxFactories)
                throw new InvalidOperationException(TAG + Name + ": waypoint " + w.Name + " has factory index " + w.FactoryIndex + ", a map holds " + MaxFactories);
            if (w.FactoryIndex >= 0) factoryCount = Math.Max(factoryCount, w.FactoryIndex + 1);
        }

        var byName = new Dictionary<string, QXWaypoint>();
        var built = new List<QXWaypoint>(Waypoints.Count);
        foreach (var w in Waypoints)
        {
            var owner = CellAt(cells, w.Position);
            var obj = new SceneObject("WP_" + w.Name);
            obj.Transform.SetParent(owner is not null ? owner.Transform : root.Transform, false);
            obj.Transform.Position = w.Position;
            var wp = obj.AddComponent<QXWaypoint>();
            wp._OwningCell = owner;
            wp._FactoryWPIndex = w.FactoryIndex;
            wp._FactoryDistances = new List<int>(w.Hops);
            if (factoryCount > 0) wp.EnlargeFactoryDistancesForIndex(factoryCount - 1);
            wp._LateralDistanceOverride = new List<QXWaypoint.WaypointLateralDistance>(w.Lanes);
            byName[w.Name] = wp;
            built.Add(wp);
            // A factory's own waypoint is its base waypoint: the one robots march to.
            if (owner is QXGroundFactory factory && w.FactoryIndex >= 0)
            {
                var registry = factory.GetComponent<RequiredComponentsWithID>() ?? factory.SceneObject.AddComponent<RequiredComponentsWithID>();
                registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = factory._WaypointBase_ID, _Components = [wp] });
            }
        }
        foreach (var w in Waypoints)
        {
            var wp = byName[w.Name];
            foreach (var n in w.Neighbours)
                wp._Neighbours.Add(byName.TryGetValue(n, out var other)
                    ? other
                    : throw new InvalidOperationException(TAG + Name + ": waypoint " + w.Name + " links unknown waypoint " + n));
        }

        var records = new List<QXGround.GroundCellInfo?>(CellsX * CellsY);
        for (var y = 0; y < CellsY; y++)
            for (var x = 0; x < CellsX; x++)
            {
                if (Cells[x, y] is not { } data)
                {
                    records.Add(null);
                    continue;
                }
                var anchor = CellCentre(x, y);
                records.Add(new QXGround.GroundCellInfo
                {
                    _Cell = cells[x, y],
                    _AnchorWP = anchor,
                    _ClosestWaypoint = data.ClosestWaypoint is { } c ? byName[c] : Nearest(built, anchor, roadOnly: false),
                    _ClosestRoadWaypoint = data.ClosestRoadWaypoint is { } r ? byName[r] : Nearest(built, anchor, roadOnly: true),
                });
            }
        ground._GroundCellInfoSerialized = records;

        root.SetActive(true);
        return ground;
    }

    private QXGroundCell BuildCell(SceneObject root, int x, int y, CellData data)
    {
        var obj = new SceneObject("Cell_" + x + "_" + y);
        obj.Transform.SetParent(root.Transform, false);
        obj.Transform.Position = CellCentre(x, y);
        var model = new SceneObject("Model");
        model.Transform.SetParent(obj.Transform, false);
        model.Transform.LocalScale = new Vector3(CellSize.X, 0.2f, CellSize.Y);
        model.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        model.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        var renderer = model.AddComponent<MeshRenderer>();

        QXGroundCell cell = data.Terrain switch
        {
            ETerrainType.Factory => obj.AddComponent<QXGroundFactory>(),
            ETerrainType.Defense when data.Energized => obj.AddComponent<QXGroundDefenseEnergized>(),
            ETerrainType.Defense => obj.AddComponent<QXGroundDefense>(),
            _ => obj.AddComponent<QXGroundCell>(),
        };
        cell._TerrainType = data.Terrain;
        cell._IsBrokenRoad = data.BrokenRoad;
        cell._FakeLightmapModel = model;
        cell._FakeLightmapModels.Add(renderer);
        return cell;
    }

    private QXGroundCell? CellAt(QXGroundCell?[,] cells, Vector3 position)
    {
        var x = (int)MathF.Floor((position.X + CellSize.X * CellsX / 2f) / CellSize.X);
        var y = (int)MathF.Floor((position.Z + CellSize.Y * CellsY / 2f) / CellSize.Y);
        return x >= 0 && x < CellsX && y >= 0 && y < CellsY ? cells[x, y] : null;
    }

    // The built waypoints stand in the order of Waypoints, so the data and the component share an index.
    private QXWaypoint? Nearest(List<QXWaypoint> built, Vector3 anchor, bool roadOnly)
    {
        QXWaypoint? best = null;
        var bestDist = float.MaxValue;
        for (var i = 0; i < built.Count; i++)
        {
            var wp = built[i];
            if (roadOnly && wp._OwningCell?.TerrainType is not (ETerrainType.Road or ETerrainType.Factory)) continue;
            var d = Vector3.DistanceSquared(Waypoints[i].Position, anchor);
            if (best is null || d < bestDist)
            {
                best = wp;
                bestDist = d;
            }
        }
        return best;
    }
}
