/*
 * Registers fifteen weapon templates, five kinds in three rarities, and builds each from the
 * shared RobotPartKit. A builder calls Base for the model node, ring and head, adds its meshes
 * under the head so they turn together, and ends with Finish. Finish adds the part component, lets
 * the kit collect the renderers and then arms the head, so meshes added after that call would be
 * missing from the part's list.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Robots.Weapons;

namespace Our.Content.Templates;

/// <summary>
/// The weapon parts' bodies, built from primitives: blaster turret (base ring and twin barrels), cannon (one heavy
/// barrel), missile box with four tubes, mortar (short wide barrel angled up) and healer (emitter sphere with a
/// green glow). Rarer weapons carry more trim. Each part's turning head is the "head" node.
/// </summary>
public static class RobotWeaponTemplates
{
    public static void Register(RobotPartKit kit)
    {
        string[] rarities = ["normal", "rare", "epic"];
        for (var rarity = 0; rarity < rarities.Length; rarity++)
        {
            // The callbacks run later and a for loop has one variable for all passes. Without this
            // copy they would all see its final value of 3 and build the epic look.
            var r = rarity;
            Resources.RegisterTemplate(RobotTemplates.Folder + "weapon_blaster_" + rarities[r], root => BuildBlaster(root, kit, r));
            Resources.RegisterTemplate(RobotTemplates.Folder + "weapon_cannon_" + rarities[r], root => BuildCannon(root, kit, r));
            Resources.RegisterTemplate(RobotTemplates.Folder + "weapon_missile_" + rarities[r], root => BuildMissile(root, kit, r));
            Resources.RegisterTemplate(RobotTemplates.Folder + "weapon_mortar_" + rarities[r], root => BuildMortar(root, kit, r));
            Resources.RegisterTemplate(RobotTemplates.Folder + "weapon_healer_" + rarities[r], root => BuildHealer(root, kit, r));
        }
    }

    /// <summary>
    /// Turns a cylinder's length from Y to +Z, the forward direction of the barrels.
    /// </summary>
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>The base ring every weapon turns on, and the head above it.</summary>
    private static (SceneObject model, SceneObject head) Base(SceneObject root, RobotPartKit kit)
    {
        var model = kit.Model(root);
        kit.Cylinder(model, "base_ring", new Vector3(0f, 0.08f, 0f), new Vector3(0.9f, 0.16f, 0.9f), kit.Metal);
        // Starts at the ring's top (0.08 + 0.08 = 0.16), so heights in the builders count from
        // there. Being under the model, the head joins the renderer list and the death tumble.
        var head = RobotPartKit.Child(model, "head", new Vector3(0f, 0.16f, 0f));
        return (model, head);
    }

    /// <summary>The weapon part itself, with the kind's modules mounted on the head.</summary>
    private static void Finish(SceneObject root, RobotPartKit kit, SceneObject model, SceneObject head, WeaponArmaments.EWeaponKind kind)
    {
        var part = kind == WeaponArmaments.EWeaponKind.Healer ? root.AddComponent<QXRobotPartHealer>() : root.AddComponent<QXRobotPartWeapon>();
        // Runs before Arm, so the renderer list holds the meshes built here and nothing that Arm
        // may add.
        kit.FinishPart(root, part, model, withShadow: false, shadowSize: 0f);
        WeaponArmaments.Arm(part, head, kind);
    }

    private static void BuildBlaster(SceneObject root, RobotPartKit kit, int rarity)
    {
        var (model, head) = Base(root, kit);
        kit.Box(head, "turret", new Vector3(0f, 0.2f, 0f), new Vector3(0.7f, 0.35f, 0.7f), kit.Panel);
        // The barrels run from z = 0.2 to 1.0. The turret's front is at 0.35, so their rear ends
        // are hidden inside it.
        foreach (var x in new[] { -0.15f, 0.15f })
            kit.Cylinder(head, "barrel", new Vector3(x, 0.22f, 0.6f), new Vector3(0.12f, 0.8f, 0.12f), kit.Metal, AlongZ);
        if (rarity > 0) kit.Trim(head, rarity, new Vector3(0f, 0.4f, 0f), new Vector3(0.5f, 0.05f, 0.5f));
        if (rarity > 1) kit.Box(head, "sight", new Vector3(0.3f, 0.45f, 0.1f), new Vector3(0.1f, 0.12f, 0.3f), kit.CoreGlow);
        Finish(root, kit, model, head, WeaponArmaments.EWeaponKind.Blaster);
    }

    private static void BuildCannon(SceneObject root, RobotPartKit kit, int rarity)
    {
        var (model, head) = Base(root, kit);
        kit.Box(head, "mantlet", new Vector3(0f, 0.24f, 0f), new Vector3(0.75f, 0.42f, 0.8f), kit.Panel);
        kit.Cylinder(head, "barrel", new Vector3(0f, 0.26f, 0.75f), new Vector3(0.22f, 1.1f, 0.22f), kit.Metal, AlongZ);
        // Centred on the barrel's tip, 0.75 + 0.55 = 1.3, so it wraps the end.
        kit.Cylinder(head, "muzzle_brake", new Vector3(0f, 0.26f, 1.3f), new Vector3(0.3f, 0.14f, 0.3f), kit.Rubber, AlongZ);
        if (rarity > 0) kit.Trim(head, rarity, new Vector3(0f, 0.26f, 0.45f), new Vector3(0.3f, 0.3f, 0.06f));
        // Epic cannons have both trims, as rarity 2 passes the check above as well.
        if (rarity > 1) kit.Trim(head, rarity, new Vector3(0f, 0.47f, -0.1f), new Vector3(0.55f, 0.05f, 0.5f));
        Finish(root, kit, model, head, WeaponArmaments.EWeaponKind.Canon);
    }

    private static void BuildMissile(SceneObject root, RobotPartKit kit, int rarity)
    {
        var (model, head) = Base(root, kit);
        kit.Box(head, "box", new Vector3(0f, 0.3f, 0.05f), new Vector3(0.8f, 0.5f, 0.7f), kit.Panel);
        // A two by two grid of short tubes. The box front is at z = 0.4 and they span 0.39 to
        // 0.45, so they stand out slightly as muzzles.
        foreach (var x in new[] { -0.18f, 0.18f })
            foreach (var y in new[] { 0.18f, 0.42f })
                kit.Cylinder(head, "tube", new Vector3(x, y, 0.42f), new Vector3(0.2f, 0.06f, 0.2f), kit.Rubber, AlongZ);
        if (rarity > 0) kit.Trim(head, rarity, new Vector3(0f, 0.57f, 0.05f), new Vector3(0.82f, 0.04f, 0.72f));
        if (rarity > 1)
            foreach (var x in new[] { -0.45f, 0.45f })
                kit.Box(head, "fin", new Vector3(x, 0.3f, -0.1f), new Vector3(0.06f, 0.3f, 0.4f), kit.EpicTrim);
        Finish(root, kit, model, head, WeaponArmaments.EWeaponKind.Missile);
    }

    private static void BuildMortar(SceneObject root, RobotPartKit kit, int rarity)
    {
        var (model, head) = Base(root, kit);
        kit.Box(head, "cradle", new Vector3(0f, 0.15f, 0f), new Vector3(0.7f, 0.25f, 0.6f), kit.Panel);
        // 45 degrees about X leans the barrel's top toward +Z, up and forward in equal parts.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
        kit.Cylinder(head, "barrel", new Vector3(0f, 0.45f, 0.15f), new Vector3(0.42f, 0.6f, 0.42f), kit.Metal, tilt);
        // The band is offset from the barrel's centre by 0.13 in both Y and Z, which keeps it on
        // the tilted axis. Moving it means changing both equally.
        if (rarity > 0) kit.Cylinder(head, "barrel_band", new Vector3(0f, 0.58f, 0.28f), new Vector3(0.46f, 0.06f, 0.46f), kit.TrimFor(rarity), tilt);
        if (rarity > 1) kit.Trim(head, rarity, new Vector3(0f, 0.3f, -0.3f), new Vector3(0.6f, 0.08f, 0.06f));
        Finish(root, kit, model, head, WeaponArmaments.EWeaponKind.Mortar);
    }

    private static void BuildHealer(SceneObject root, RobotPartKit kit, int rarity)
    {
        var (model, head) = Base(root, kit);
        kit.Cylinder(head, "mast", new Vector3(0f, 0.2f, 0f), new Vector3(0.16f, 0.4f, 0.16f), kit.Metal);
        // HealGlow has no tint mask, so the sphere is green for both teams; the collar below
        // carries the team colour.
        kit.Sphere(head, "emitter", new Vector3(0f, 0.55f, 0f), new Vector3(0.5f, 0.5f, 0.5f), kit.HealGlow);
        kit.Cylinder(head, "collar", new Vector3(0f, 0.36f, 0f), new Vector3(0.45f, 0.06f, 0.45f), kit.Panel);
        // Shares the emitter's centre; its radius of 0.35 against 0.25 leaves a 0.1 rim visible
        // around the sphere.
        if (rarity > 0) kit.Cylinder(head, "halo", new Vector3(0f, 0.55f, 0f), new Vector3(0.7f, 0.03f, 0.7f), kit.TrimFor(rarity));
        // The same disc stood upright, crossing the first at a right angle.
        if (rarity > 1) kit.Cylinder(head, "halo_2", new Vector3(0f, 0.55f, 0f), new Vector3(0.7f, 0.03f, 0.7f), kit.TrimFor(rarity), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        Finish(root, kit, model, head, WeaponArmaments.EWeaponKind.Healer);
    }
}
