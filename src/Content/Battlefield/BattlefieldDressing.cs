using System.Numerics;
using Our.Content.Templates;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Physics;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Presentation.Lights;
using Our.Game.UI.Hud;

namespace Our.Content.Battlefield;

/// <summary>
/// Turns a battlefield built from a map into one a player recognises at a glance: grass tiles with a slight shade
/// per cell, dark roads with lane markings (cracked where broken), water, factories as buildings whose flag,
/// beacon and pad stripe take the owner's colour, hexagonal defense pads, a field of dirt round the grid and
/// props (rocks, trees, crates) framing its edges. Runs while the scene is authored, before anything is created.
/// </summary>
public static class BattlefieldDressing
{
    private static readonly Dictionary<string, Material> Materials = new();

    static BattlefieldDressing()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Materials.Clear();
            _stripeMask = null;
        });
    }

    /// <summary>Dresses the grid of <paramref name="ground"/>, built from <paramref name="map"/>.</summary>
    public static void Dress(QXGround ground, QXBattlefieldMap map, int seed = 7)
    {
        var rng = new Random(seed);
        var root = ground.Transform;
        foreach (var cell in ground.SceneObject.GetComponentsInChildren<QXGroundCell>(includeInactive: true))
        {
            var (x, y) = CellIndex(cell, map);
            DressCell(cell, map, x, y, rng);
        }
        DressSurroundings(root, map, rng);
    }

    private static (int X, int Y) CellIndex(QXGroundCell cell, QXBattlefieldMap map)
    {
        var p = cell.Transform.Position;
        var x = (int)MathF.Floor((p.X + map.CellSize.X * map.CellsX / 2f) / map.CellSize.X);
        var y = (int)MathF.Floor((p.Z + map.CellSize.Y * map.CellsY / 2f) / map.CellSize.Y);
        return (x, y);
    }

    private static ETerrainType? TerrainAt(QXBattlefieldMap map, int x, int y) =>
        x >= 0 && y >= 0 && x < map.CellsX && y < map.CellsY && map.Cells[x, y] is { } c ? c.Terrain : null;

    private static bool Drivable(ETerrainType? t) => t is ETerrainType.Road or ETerrainType.Factory or ETerrainType.Defense;

    // ---- cells ---------------------------------------------------------------------------------------------------

    private static void DressCell(QXGroundCell cell, QXBattlefieldMap map, int x, int y, Random rng)
    {
        var model = cell._FakeLightmapModel;
        var renderer = model?.GetComponent<MeshRenderer>();
        var size = map.CellSize;
        switch (cell._TerrainType)
        {
            case ETerrainType.Grass:
                SetMaterial(renderer, Mat("grass", new Color(0.33f, 0.55f, 0.27f)), Shade(rng, 0.08f));
                if (rng.NextDouble() < 0.18) Tuft(cell.Transform, size, rng);
                break;
            case ETerrainType.Water:
                SetMaterial(renderer, Mat("water", new Color(0.16f, 0.42f, 0.62f)), Shade(rng, 0.03f));
                if (model is not null) model.Transform.LocalPosition = new Vector3(0f, -0.22f, 0f);
                break;
            case ETerrainType.Factory:
                SetMaterial(renderer, Mat("concrete", new Color(0.55f, 0.57f, 0.6f)), Color.White);
                if (cell is QXGroundFactory factory) Factory(factory, size);
                break;
            case ETerrainType.Defense:
                SetMaterial(renderer, Mat("asphalt", new Color(0.22f, 0.24f, 0.28f)), Shade(rng, 0.03f));
                if (cell is QXGroundDefenseEnergized energized) EnergizedPad(energized, size);
                else DefensePad(cell.Transform, size);
                break;
            default:
                SetMaterial(renderer, Mat("asphalt", new Color(0.22f, 0.24f, 0.28f)), Shade(rng, 0.03f));
                LaneMarkings(cell.Transform, map, x, y, size);
                if (cell._IsBrokenRoad) Cracks(cell.Transform, size, rng);
                break;
        }
    }

    private static Color Shade(Random rng, float amount)
    {
        var s = 1f + ((float)rng.NextDouble() * 2f - 1f) * amount;
        return new Color(s, s, s);
    }

    private static void SetMaterial(MeshRenderer? renderer, Material material, Color shade)
    {
        if (renderer is null) return;
        renderer.SharedMaterial = material;
        if (shade == Color.White) return;
        var block = new MaterialPropertyBlock();
        block.SetColor(LitShader.Color, material.Color * shade);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>Dashed centre line along a straight road; crossings and bends stay plain.</summary>
    private static void LaneMarkings(Transform cell, QXBattlefieldMap map, int x, int y, Vector2 size)
    {
        var alongZ = Drivable(TerrainAt(map, x, y - 1)) || Drivable(TerrainAt(map, x, y + 1));
        var alongX = Drivable(TerrainAt(map, x - 1, y)) || Drivable(TerrainAt(map, x + 1, y));
        if (alongZ == alongX) return;
        var paint = Mat("paint", new Color(0.92f, 0.9f, 0.78f), unlit: true);
        var length = (alongZ ? size.Y : size.X) * 0.28f;
        for (var i = -1; i <= 1; i += 2)
        {
            var offset = i * (alongZ ? size.Y : size.X) * 0.25f;
            var pos = alongZ ? new Vector3(0, 0.005f, offset) : new Vector3(offset, 0.005f, 0);
            var scale = alongZ ? new Vector3(size.X * 0.05f, 0.01f, length) : new Vector3(length, 0.01f, size.Y * 0.05f);
            Box("lane", cell, pos, scale, paint);
        }
        // Kerbs along both sides.
        var kerb = Mat("kerb", new Color(0.5f, 0.52f, 0.55f));
        foreach (var side in new[] { -1f, 1f })
        {
            var pos = alongZ ? new Vector3(side * size.X * 0.47f, 0.02f, 0) : new Vector3(0, 0.02f, side * size.Y * 0.47f);
            var scale = alongZ ? new Vector3(size.X * 0.06f, 0.05f, size.Y) : new Vector3(size.X, 0.05f, size.Y * 0.06f);
            if (alongZ ? !Drivable(TerrainAt(map, x + (int)side, y)) : !Drivable(TerrainAt(map, x, y + (int)side)))
                Box("kerb", cell, pos, scale, kerb);
        }
    }

    private static void Cracks(Transform cell, Vector2 size, Random rng)
    {
        var crack = Mat("crack", new Color(0.09f, 0.09f, 0.1f), unlit: true);
        for (var i = 0; i < 4; i++)
        {
            var o = Box("crack", cell,
                new Vector3(((float)rng.NextDouble() - 0.5f) * size.X * 0.7f, 0.006f, ((float)rng.NextDouble() - 0.5f) * size.Y * 0.7f),
                new Vector3(size.X * (0.25f + (float)rng.NextDouble() * 0.3f), 0.01f, size.Y * 0.035f), crack);
            o.Transform.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 180f, 0);
        }
    }

    private static void Tuft(Transform cell, Vector2 size, Random rng)
    {
        var leaf = Mat("tuft", new Color(0.27f, 0.48f, 0.22f));
        var o = Shape("tuft", cell, MeshKit.Cone(5, size.X * 0.09f, size.X * 0.12f),
            new Vector3(((float)rng.NextDouble() - 0.5f) * size.X * 0.6f, 0f, ((float)rng.NextDouble() - 0.5f) * size.Y * 0.6f), leaf);
        o.Transform.LocalScale = Vector3.One;
    }

    // ---- factories and defense points ----------------------------------------------------------------------------

    /// <summary>
    /// A factory building: a base block with a door, a tower, a flag and a beacon in the owner's colour (grey while
    /// unowned), a stripe round the pad, and the spawn anchor in front of the door.
    /// </summary>
    private static void Factory(QXGroundFactory factory, Vector2 size)
    {
        var t = factory.Transform;
        var s = MathF.Min(size.X, size.Y);
        var metal = Mat("factory_metal", new Color(0.42f, 0.45f, 0.5f));
        var dark = Mat("factory_dark", new Color(0.2f, 0.22f, 0.26f));
        var team = Mat("team", new Color(0.85f, 0.86f, 0.88f));
        var glow = Mat("team_glow", new Color(0.85f, 0.87f, 0.9f), emission: 0.9f);

        // The pad's border stripe takes the team colour through a mask; the middle stays concrete.
        if (factory._FakeLightmapModel?.GetComponent<MeshRenderer>() is { } pad)
        {
            var stripe = new Material(Mat("concrete", new Color(0.55f, 0.57f, 0.6f)));
            stripe.SetTexture(LitShader.TintMask, StripeMask());
            pad.SharedMaterial = stripe;
        }

        var building = new SceneObject("Building");
        building.Transform.SetParent(t, false);
        building.Transform.LocalPosition = new Vector3(0, 0, s * 0.12f);
        Box("base", building.Transform, new Vector3(0, s * 0.16f, 0), new Vector3(s * 0.62f, s * 0.32f, s * 0.46f), metal);
        Box("roof", building.Transform, new Vector3(0, s * 0.33f, 0), new Vector3(s * 0.66f, s * 0.04f, s * 0.5f), dark);
        // Two door halves that slide apart when the factory deploys a robot from its queue.
        var doors = new TransitionsBase[2];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var door = Box(i == 0 ? "door_l" : "door_r", building.Transform, new Vector3(side * s * 0.065f, s * 0.11f, -s * 0.235f),
                new Vector3(s * 0.13f, s * 0.2f, s * 0.02f), dark);
            var slide = door.AddComponent<TransformTransition>();
            slide._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
            slide._PositionOffsetMax = new Vector3(side * s * 0.12f, 0f, 0f);
            doors[i] = slide;
        }
        var tower = Shape("tower", building.Transform, MeshKit.Prism(8, s * 0.09f, s * 0.55f, s * 0.07f), new Vector3(s * 0.2f, s * 0.33f, s * 0.08f), metal);
        var beacon = Shape("beacon", tower.Transform, Primitives.Get(PrimitiveType.Sphere), new Vector3(0, s * 0.6f, 0), glow);
        beacon.Transform.LocalScale = new Vector3(s * 0.13f);
        Box("pole", building.Transform, new Vector3(-s * 0.22f, s * 0.55f, s * 0.1f), new Vector3(s * 0.025f, s * 0.45f, s * 0.025f), dark);
        var flag = Box("flag", building.Transform, new Vector3(-s * 0.13f, s * 0.7f, s * 0.1f), new Vector3(s * 0.17f, s * 0.12f, s * 0.01f), team);
        var stripeRoof = Box("roof_stripe", building.Transform, new Vector3(0, s * 0.356f, -s * 0.2f), new Vector3(s * 0.6f, s * 0.012f, s * 0.06f), team);

        // These renderers carry the owner's colour (the factory tints everything in its model list).
        foreach (var r in new[] { flag, beacon, stripeRoof })
            if (r.GetComponent<MeshRenderer>() is { } mr) factory._FakeLightmapModels.Add(mr);

        // Taps on the building reach the factory (the battle camera's physics raycaster) before the ground below.
        var tapArea = factory.SceneObject.AddComponent<BoxCollider>();
        tapArea.Center = new Vector3(0f, s * 0.25f, 0f);
        tapArea.Size = new Vector3(s * 0.9f, s * 0.5f, s * 0.9f);

        // The lift raises a deployed robot from under the ground in front of the door.
        var spawn = new SceneObject("robot_spawn_anchor");
        spawn.Transform.SetParent(t, false);
        spawn.Transform.LocalPosition = new Vector3(0, 0, -s * 0.3f);
        var lift = spawn.AddComponent<TransformTransition>();
        lift._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        lift._PositionOffsetMin = new Vector3(0f, -s * 0.4f, 0f);

        // The owner hears a warning once a second while a robot of the other side captures the factory.
        factory._CaptureWarningAudioID = Audio.SoundNames.CaptureWarning;
        // Sparks in the capturing team's colour while a capture runs.
        var sparks = RobotPartKit.Particles(factory.SceneObject, "capture_particles", (0.5f, 1f), (1f, 2.5f), (0.08f, 0.16f),
            Color.White, Color.White);
        sparks.Looping = true;
        sparks.RateOverTime = 24f;
        sparks.ShapeRadius = s * 0.45f;
        sparks.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // The capture bar over the building while a capture runs, and the owner's name over it.
        var capture = new SceneObject("capture_ui");
        capture.Transform.SetParent(t, false);
        capture.Transform.LocalPosition = new Vector3(0f, s * 0.95f, 0f);
        var captureAnchor = capture.AddComponent<HUDWorldSpaceAnchor>();
        captureAnchor._UIPrefab = Resources.Load<SceneObject>(HudTemplates.CaptureBar);
        captureAnchor._StartAsInvisible = true;
        // One owner label at each side of the pad: the factory shows those that face a road leaving it, so each
        // road into the factory says whose it is.
        var labels = new List<HUDWorldSpaceAnchor>();
        // A label is wider on screen than the room between two factories, so no two of them share a height: north
        // and south stand furthest out, east a little towards the north and west a little towards the south. Two
        // labels on one road (a factory's east and west, or two factories facing each other) are then one above the
        // other, and each still faces its road within the factory's 0.9 test.
        foreach (var (name, offset) in new[]
                 {
                     ("east", new Vector3(1.1f, 0f, 0.5f)), ("west", new Vector3(-1.1f, 0f, -0.5f)),
                     ("north", new Vector3(0f, 0f, 1.4f)), ("south", new Vector3(0f, 0f, -1.4f)),
                 })
        {
            var label = new SceneObject("owner_name_ui_" + name);
            label.Transform.SetParent(t, false);
            // Out over the road and 2.2 times the default anchor size, so the name reads at the overview camera's
            // distance.
            label.Transform.LocalPosition = offset * s + new Vector3(0f, s * 0.5f, 0f);
            label.Transform.LocalScale = new Vector3(2.2f);
            var labelAnchor = label.AddComponent<HUDWorldSpaceAnchor>();
            labelAnchor._UIPrefab = Resources.Load<SceneObject>(HudTemplates.OwnerLabel);
            labels.Add(labelAnchor);
        }

        RegistryBuilder.For(factory.SceneObject)
            .Add<Transform>(factory._SpawnAnchor_ID, spawn.Transform)
            .Add<TransitionsBase>(factory._FactoryDoorL_ID, doors[0])
            .Add<TransitionsBase>(factory._FactoryDoorR_ID, doors[1])
            .Add<TransitionsBase>(factory._FactoryLift_ID, lift)
            .Add<ParticleSystem>(factory._CaptureParticlesID, sparks)
            .AddOptional<QXWaypoint>(factory._Waypoint_Defs_ID)
            .Add<HUDWorldSpaceAnchor>(factory._CaptureUI_ID, captureAnchor)
            .Add<HUDWorldSpaceAnchor>(factory._OwnerNameUI_ID, labels.ToArray());
    }

    private static Texture? _stripeMask;

    /// <summary>A mask white along the border and black in the middle: the pad's team stripe.</summary>
    private static Texture StripeMask()
    {
        if (_stripeMask is not null) return _stripeMask;
        const int n = 32;
        var pixels = new Color[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
            var v = edge is >= 1 and <= 2 ? 1f : 0f;
            pixels[y * n + x] = new Color(v, v, v);
        }
        return _stripeMask = new Texture(n, n, pixels);
    }

    /// <summary>A hexagonal pad that glows faintly; energized points pulse through their own animation.</summary>
    private static void DefensePad(Transform cell, Vector2 size)
    {
        var s = MathF.Min(size.X, size.Y);
        Shape("pad", cell, MeshKit.Prism(6, s * 0.44f, s * 0.06f), Vector3.Zero, Mat("defense", new Color(0.3f, 0.33f, 0.4f)));
        Shape("pad_glow", cell, MeshKit.Prism(6, s * 0.34f, s * 0.075f), Vector3.Zero,
            Mat("defense_glow", new Color(0.45f, 0.9f, 1f), emission: 0.7f));
        Shape("pad_core", cell, MeshKit.Prism(6, s * 0.26f, s * 0.08f), Vector3.Zero, Mat("defense", new Color(0.3f, 0.33f, 0.4f)));
    }

    /// <summary>
    /// An energized point: the pad glows in the energy colour round a slowly turning core, and the "+1" sign over it
    /// pops up each time it grants its holder's player energy.
    /// </summary>
    private static void EnergizedPad(QXGroundDefenseEnergized point, Vector2 size)
    {
        var cell = point.Transform;
        var s = MathF.Min(size.X, size.Y);
        Shape("pad", cell, MeshKit.Prism(6, s * 0.44f, s * 0.06f), Vector3.Zero, Mat("defense", new Color(0.3f, 0.33f, 0.4f)));
        Shape("pad_glow", cell, MeshKit.Prism(6, s * 0.36f, s * 0.075f), Vector3.Zero, Mat("energized_glow", Palette.Energy, emission: 0.45f));
        var core = Shape("pad_core", cell, MeshKit.Prism(3, s * 0.24f, s * 0.09f), Vector3.Zero, Mat("energized_core", new Color(0.26f, 0.2f, 0.36f)));
        var spin = core.AddComponent<Rotator>();
        spin._AxisMode = Rotator.EAxis.Y;
        spin._Speed = 40f;

        var sign = new SceneObject("plus_energy_ui");
        sign.Transform.SetParent(cell, false);
        sign.Transform.LocalPosition = new Vector3(0f, s * 0.45f, 0f);
        // The anchor's scale is the sign's world size: about a cell across, so it reads over the pad at any zoom.
        sign.Transform.LocalScale = new Vector3(s);
        var anchor = sign.AddComponent<HUDWorldSpaceAnchor>();
        anchor._UIPrefab = Resources.Load<SceneObject>(HudTemplates.EnergyPlus);
        RegistryBuilder.For(point.SceneObject).Add<HUDWorldSpaceAnchor>(point._EnergyPlusUIID, anchor);
    }

    // ---- round the grid --------------------------------------------------------------------------------------------

    private static void DressSurroundings(Transform root, QXBattlefieldMap map, Random rng)
    {
        var w = map.CellsX * map.CellSize.X;
        var d = map.CellsY * map.CellSize.Y;
        var dirt = Box("field", root, new Vector3(0, -0.22f, 0), new Vector3(w * 3f, 0.2f, d * 2f), Mat("dirt", new Color(0.55f, 0.47f, 0.34f)));
        dirt.Name = "field";

        var rock = Mat("rock", new Color(0.52f, 0.5f, 0.48f));
        var trunk = Mat("trunk", new Color(0.36f, 0.25f, 0.16f));
        var leaves = Mat("leaves", new Color(0.22f, 0.45f, 0.2f));
        var crate = Mat("crate", new Color(0.62f, 0.45f, 0.25f));
        var cell = MathF.Min(map.CellSize.X, map.CellSize.Y);

        // Two bands of props on each side of the grid, and a few beyond its ends.
        for (var i = 0; i < 40; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (w * 0.5f + cell * (0.6f + (float)rng.NextDouble() * 2.2f));
            var z = ((float)rng.NextDouble() - 0.5f) * d * 1.1f;
            Prop(root, new Vector3(x, 0, z), cell, rng, rock, trunk, leaves, crate);
        }
        for (var i = 0; i < 16; i++)
        {
            var end = i % 2 == 0 ? -1f : 1f;
            var x = ((float)rng.NextDouble() - 0.5f) * w * 1.4f;
            var z = end * (d * 0.5f + cell * (0.6f + (float)rng.NextDouble() * 1.5f));
            Prop(root, new Vector3(x, 0, z), cell, rng, rock, trunk, leaves, crate);
        }
    }

    private static void Prop(Transform root, Vector3 at, float cell, Random rng, Material rock, Material trunk, Material leaves, Material crate)
    {
        var kind = rng.Next(3);
        var scale = 0.7f + (float)rng.NextDouble() * 0.6f;
        var o = new SceneObject("prop");
        o.Transform.SetParent(root, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
        switch (kind)
        {
            case 0:
                var r = Shape("rock", o.Transform, Primitives.Get(PrimitiveType.Sphere), new Vector3(0, cell * 0.1f * scale, 0), rock);
                r.Transform.LocalScale = new Vector3(cell * 0.55f, cell * 0.32f, cell * 0.45f) * scale;
                break;
            case 1:
                Shape("trunk", o.Transform, MeshKit.Prism(6, cell * 0.06f * scale, cell * 0.35f * scale), Vector3.Zero, trunk);
                Shape("crown", o.Transform, MeshKit.Cone(7, cell * 0.3f * scale, cell * 0.7f * scale), new Vector3(0, cell * 0.25f * scale, 0), leaves);
                Shape("crown2", o.Transform, MeshKit.Cone(7, cell * 0.22f * scale, cell * 0.5f * scale), new Vector3(0, cell * 0.6f * scale, 0), leaves);
                break;
            default:
                Box("crate", o.Transform, new Vector3(0, cell * 0.14f * scale, 0), new Vector3(cell * 0.28f * scale), crate);
                Box("crate2", o.Transform, new Vector3(cell * 0.22f * scale, cell * 0.1f * scale, cell * 0.1f), new Vector3(cell * 0.2f * scale), crate);
                break;
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    /// <summary>A shared material of the dressing by name, made once per runtime.</summary>
    public static Material Mat(string name, Color color, bool unlit = false, float emission = 0f)
    {
        if (Materials.TryGetValue(name, out var m)) return m;
        m = new Material(unlit ? LitShader.Unlit : LitShader.Name, name) { Color = color };
        if (emission > 0f) m.SetFloat(LitShader.Emission, emission);
        return Materials[name] = m;
    }

    private static SceneObject Box(string name, Transform parent, Vector3 position, Vector3 scale, Material material)
    {
        var o = Shape(name, parent, Primitives.Get(PrimitiveType.Cube), position, material);
        o.Transform.LocalScale = scale;
        return o;
    }

    private static SceneObject Shape(string name, Transform parent, Mesh mesh, Vector3 position, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
