/*
 * Runs groups of rules over a loaded GameData and collects a line of text for each broken one.
 * RunShipped loads the three assets, reports those that are missing and passes the rest to Run,
 * which calls the group checks in turn and lets them append to one shared list. Findings go
 * through Report, which both stores and logs them. CheckDesign serves opponent designs and player
 * defaults alike, with stricter rules when it is given a set of available parts. Loops over levels
 * or curve samples stop at the first bad value, so one bad curve does not flood the log.
 */
using System.Globalization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots.Weapons;

namespace Our.Content;

/// <summary>
/// Checks the authored game content when it is loaded: parts, curves, coefficients, arenas and maps, the player
/// defaults with their starting designs, the opponents and the dialog colours. Each broken rule is logged as an
/// error of its own and returned, so a start-up or a test can tell exactly what is wrong.
/// </summary>
public static class ContentCheck
{
    public const string TAG = "ContentCheck: ";

    /// <summary>Resource paths of the shipped assets the check reads.</summary>
    public const string GameDataPath = "GameData";
    /// <summary>
    /// Taken from GameController so that the check follows the path defined there.
    /// </summary>
    public const string PlayerDataPath = GameController.DefaultPlayerDataPath;
    public const string InfoColorsPath = "InfoScreenColorData";

    /// <summary>The energies at which the fire-rate curve is sampled, beyond what any weapon can receive.</summary>
    private const float LowestEnergy = -500f, HighestEnergy = 500f;

    /// <summary>Loads the shipped assets and checks them.</summary>
    public static List<string> RunShipped()
    {
        var game = Resources.Load<GameData>(GameDataPath);
        var player = Resources.Load<PlayerData>(PlayerDataPath);
        var colors = Resources.Load<QXGeneralInfoScreenColorData>(InfoColorsPath);
        var problems = new List<string>();
        if (game is null) Report(problems, "no game database at \"" + GameDataPath + "\"");
        if (player is null) Report(problems, "no player defaults at \"" + PlayerDataPath + "\"");
        if (colors is null) Report(problems, "no info-dialog colours at \"" + InfoColorsPath + "\"");
        // The other checks all read the game database, so without it nothing more is checked. Run
        // has already logged its findings, hence they are merged with AddRange; sending them
        // through Report would log them twice.
        if (game is not null) problems.AddRange(Run(game, player, colors));
        return problems;
    }

    /// <summary>
    /// Needs a game database, while a null player or null colours only skips the rules about them.
    /// RunShipped relies on this to check the rest when one of those assets is absent.
    /// </summary>
    public static List<string> Run(GameData game, PlayerData? player, QXGeneralInfoScreenColorData? colors)
    {
        var problems = new List<string>();
        CheckParts(game, problems);
        CheckWeaponTemplates(game, problems);
        CheckTuning(game, problems);
        CheckMissions(game, problems);
        if (player is not null) CheckPlayerDefaults(game, player, problems);
        CheckNamesAndSkins(game, problems);
        if (colors is not null && colors.GetColorData("resources") is null) Report(problems, "info-dialog colours have no set \"resources\"");
        return problems;
    }

    /// <summary>
    /// Adds to the caller's list and logs in one step, so the returned list and the error log
    /// agree.
    /// </summary>
    private static void Report(List<string> problems, string text)
    {
        problems.Add(text);
        Log.Error(TAG + text);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine. At most three decimals
    /// are shown: 0.25 gives "0.25", 2 gives "2", and a tiny value such as 0.0001 reads "0".
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static void CheckParts(GameData game, List<string> problems)
    {
        // Ordinal comparison makes IDs that differ only in case count as different parts.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int maxLevel = game._MaximumRobotPartLevel;
        // Without mission data the list is empty, so each part is reported as being in no arena,
        // in addition to the missing database that CheckMissions reports.
        var arenas = game.MissionData?.Arenas ?? new List<QXMissionData.QXArenaInfo>();
        foreach (var part in game._RobotParts)
        {
            string id = part.PartID;
            // An empty ID is not added to the set, so two parts without an ID are each reported as
            // having none and not as duplicates.
            if (string.IsNullOrEmpty(id)) Report(problems, "a part has no ID");
            else if (!seen.Add(id)) Report(problems, "part ID \"" + id + "\" is used by two parts");

            // Each part must be listed by exactly one arena. An arena that lists the same part
            // twice still counts once here, because the filter runs over arenas and not over their
            // entries.
            var listing = arenas.Where(a => a._Components.Contains(id)).Select(a => a._ArenaID).ToList();
            if (listing.Count == 0) Report(problems, "part \"" + id + "\" is in no arena");
            else if (listing.Count > 1) Report(problems, "part \"" + id + "\" is listed by more than one arena: " + string.Join(", ", listing));

            if (part.ResourcesToBuild < 1) Report(problems, "part \"" + id + "\" costs less than 1 to build");
            for (int level = 1; level <= maxLevel; level++)
            {
                // Zero health passes for any part at this point; the chassis case below asks for
                // at least 1 at level 1.
                if (part.GetHealth(level) < 0) { Report(problems, "part \"" + id + "\" has negative health at level " + level); break; }
            }
            // Energy has a fixed division of roles: a chassis must consume it, a power unit must
            // produce it and consume none, and a weapon must not consume any.
            switch (part.PartType)
            {
                case QXRobotPartData.ERobotPartType.Chassis:
                    if (part.PartTypeSpec == QXRobotPartData.EPartTypeSpecification.NoSpecification)
                        Report(problems, "chassis \"" + id + "\" has no chassis kind");
                    if (part.GetHealth(1) < 1) Report(problems, "chassis \"" + id + "\" has no health");
                    for (int level = 1; level <= maxLevel; level++)
                    {
                        // Skipping on "above 0" and reporting the rest also catches NaN, which a
                        // test for "0 or less" would let through. The reload, range and damage
                        // loops below work the same way.
                        if (part.GetEnergyWaste(level) > 0f) continue;
                        Report(problems, "chassis \"" + id + "\" consumes no energy at level " + level);
                        break;
                    }
                    break;
                case QXRobotPartData.ERobotPartType.PSU:
                    if (part.Energy < 1) Report(problems, "power unit \"" + id + "\" produces no energy");
                    if (part.EnergyWaste != 0f) Report(problems, "power unit \"" + id + "\" consumes energy");
                    break;
                case QXRobotPartData.ERobotPartType.Weapon:
                    if (part.EnergyWaste != 0f) Report(problems, "weapon \"" + id + "\" consumes energy");
                    for (int level = 1; level <= maxLevel; level++)
                    {
                        // Reload is tested at each level because a value that is fine at level 1
                        // can reach 0 further up. The message names the first level that fails.
                        float reload = part.GetReloadTime(level);
                        if (reload > 0f) continue;
                        Report(problems, "weapon \"" + id + "\" reloads in " + F(reload) + " s at level " + level +
                                         "; the reload must stay above 0 up to level " + maxLevel);
                        break;
                    }
                    for (int level = 1; level <= maxLevel; level++)
                    {
                        if (part.GetRange(level) > 0f && part.GetDamage(level) > 0f) continue;
                        Report(problems, "weapon \"" + id + "\" has no range or damage at level " + level);
                        break;
                    }
                    break;
                default:
                    Report(problems, "part \"" + id + "\" has no part type");
                    break;
            }
        }
        // The game must offer each of these three kinds, and each needs its own road speed entry.
        // A null speed list counts as empty and so yields three reports.
        foreach (var kind in new[] { QXRobotPartData.EPartTypeSpecification.Wheels, QXRobotPartData.EPartTypeSpecification.Tracks, QXRobotPartData.EPartTypeSpecification.Hover })
        {
            if (!game._RobotParts.Any(p => p.PartType == QXRobotPartData.ERobotPartType.Chassis && p.PartTypeSpec == kind))
                Report(problems, "no chassis of kind " + kind);
            if (!(game._RoadSpeedData ?? []).Any(r => r._ChassisType == kind))
                Report(problems, "no road speeds for chassis kind " + kind);
        }
    }

    /// <summary>
    /// Every weapon part's template (where one is installed) carries a weapon part whose modules each have a muzzle
    /// and a projectile template with a projectile on it, so every shot has something to fire and divides its damage.
    /// </summary>
    private static void CheckWeaponTemplates(GameData game, List<string> problems)
    {
        foreach (var part in game._RobotParts.Where(p => p.PartType == QXRobotPartData.ERobotPartType.Weapon))
        {
            var path = "Objects/Game/" + part._TemplateName;
            // A template that is not installed is skipped without a report, so the check can also
            // run where those assets are absent.
            if (string.IsNullOrEmpty(part._TemplateName) || !Resources.Exists(path)) continue;
            var template = Resources.Load<SceneObject>(path);
            var weapon = template?.GetComponent<QXRobotPartWeapon>();
            // Null covers both a template that did not load and one without the component. Past
            // this point the template is known to exist, which is what the null-forgiving use
            // below depends on.
            if (weapon is null)
            {
                Report(problems, "weapon \"" + part.PartID + "\" has no weapon part on its template");
                continue;
            }
            // The weapon's ID is looked up on the template itself, whereas each module's muzzle ID
            // is looked up on that module's own scene object.
            var modules = Registered<QXWeaponPart>(template!, weapon._WeaponID);
            if (modules.Count == 0) Report(problems, "weapon \"" + part.PartID + "\" has no weapon module");
            foreach (var module in modules)
            {
                if (Registered<Transform>(module.SceneObject, module._MuzzleID).Count == 0)
                    Report(problems, "weapon \"" + part.PartID + "\" has a module without muzzles (" + module.SceneObject.Name + ")");
                if (module._ProjectileTemplate?.GetComponent<Projectile>() is null)
                    Report(problems, "weapon \"" + part.PartID + "\" has a module without a projectile (" + module.SceneObject.Name + ")");
            }
        }
    }

    /// <summary>
    /// Returns an empty list when the owner has no registry component or the ID is not stored in
    /// it, and drops entries of another type. Callers therefore only have to test Count.
    /// </summary>
    private static List<T> Registered<T>(SceneObject owner, string id) where T : class =>
        owner.GetComponent<RequiredComponentsWithID>()?.FindStoredComponent(id)?._Components.OfType<T>().ToList() ?? new List<T>();

    private static void CheckTuning(GameData game, List<string> problems)
    {
        if (game._ComponentUpgradeCost is null || game._ComponentUpgradeCost.length == 0) Report(problems, "the upgrade cost curve is missing");
        if (game._FactoryCountToEnergyRegen is null || game._FactoryCountToEnergyRegen.length == 0) Report(problems, "the energy regeneration curve is missing");
        if (game._EnergyToFireRate is null || game._EnergyToFireRate.length == 0) Report(problems, "the fire-rate curve is missing");
        else
        {
            // The curve's own key times are tested along with the grid, since a dip can sit on a
            // key between two grid steps, at 0.3 for instance, or on one beyond the sampled range.
            var energies = game._EnergyToFireRate.keys.Select(k => k.time).ToList();
            // Half steps from -500 to 500 add 2001 samples. A step of 0.5 is exact in a float, so
            // the loop does not drift and includes both ends.
            for (float e = LowestEnergy; e <= HighestEnergy; e += 0.5f) energies.Add(e);
            foreach (var e in energies)
            {
                float v = game.GetFireRateCoeff(e);
                if (v > 0f) continue;
                // Keys are tested before the grid, so the energy named is the first failure in
                // that order and not necessarily the lowest.
                Report(problems, "the fire-rate curve is " + F(v) + " at energy " + F(e) + "; it must stay above 0");
                break;
            }
        }
        for (int level = 1; level <= game._MaximumRobotPartLevel; level++)
        {
            if (game.GetUpgradeCostCoeff(level) > 0f) continue;
            Report(problems, "the upgrade cost curve is not above 0 at level " + level);
            break;
        }
        if (game._UpgradeCost_Normal <= 0f || game._UpgradeCost_Rare <= 0f || game._UpgradeCost_Epic <= 0f)
            Report(problems, "an upgrade price coefficient is not above 0");
        if (game._HCUpgradeFinishCostCoeff <= 0f) Report(problems, "the chip price per remaining second is not above 0");
        if (game._UpgradeTimeToPartCostCoeff <= 0f) Report(problems, "the upgrade time per unit of price is not above 0");
        // One bad coefficient is enough to fail, and the message prints all five so the culprit
        // can be read off.
        var boost = game._DefensePointGunsBoostCoeff;
        if (boost._Damage <= 0f || boost._Range <= 0f || boost._ReloadTime <= 0f || boost._TurnVelocity <= 0f || boost._TurnRangeCoeff <= 0f)
            Report(problems, "the defense-point gun coefficients must all be above 0 (damage " + F(boost._Damage) + ", range " + F(boost._Range) +
                             ", reload " + F(boost._ReloadTime) + ", turn " + F(boost._TurnVelocity) + ", turn range " + F(boost._TurnRangeCoeff) + ")");
        if (game._DefensePointHealthBoostCoeff <= 0f) Report(problems, "the defense-point health coefficient is not above 0");
        if (game._TeamColors.Count == 0) Report(problems, "there are no team colours");
        // Levels start at 1, so a maximum of 1 leaves nothing to upgrade to. At 0 the per-level
        // loops make no pass at all, and this line is what still reports the setting.
        if (game._MaximumRobotPartLevel < 2) Report(problems, "the maximum part level is below 2");
    }

    private static void CheckMissions(GameData game, List<string> problems)
    {
        var missions = game.MissionData;
        // All further rules here read the mission database, so the method stops after this one
        // report.
        if (missions is null)
        {
            Report(problems, "the game database has no mission database");
            return;
        }
        if (missions.Arenas.Count == 0) Report(problems, "the mission database has no arena");
        var partIds = new HashSet<string>(game._RobotParts.Select(p => p.PartID), StringComparer.Ordinal);
        // Declared outside the arena loop, so a scene is caught whether it repeats within one
        // arena or across two.
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        var arenaIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var arena in missions.Arenas)
        {
            string a = arena._ArenaID;
            if (!arenaIds.Add(a)) Report(problems, "arena ID \"" + a + "\" is used twice");
            if (arena._Maps.Count == 0) Report(problems, "arena \"" + a + "\" has no map");
            foreach (var map in arena._Maps)
            {
                if (string.IsNullOrEmpty(map._MissionFilename)) Report(problems, "a map of arena \"" + a + "\" has no scene name");
                else if (!scenes.Add(map._MissionFilename)) Report(problems, "scene \"" + map._MissionFilename + "\" is the map of more than one arena entry");
            }
            // The reverse of the test in CheckParts: there each part needs an arena, here each
            // listed ID needs a part.
            foreach (var id in arena._Components)
                if (!partIds.Contains(id)) Report(problems, "arena \"" + a + "\" lists unknown part \"" + id + "\"");
            // A null entry is reported here once; the loops below filter nulls out so that the
            // remaining entries are still checked.
            if (arena.AIPlayerData.Count == 0 || arena.AIPlayerData.Any(d => d is null)) Report(problems, "arena \"" + a + "\" has no (or a missing) opponent configuration");
            // Some set must start at 5 crowns or lower. Sets starting at 0 and 10 pass; sets
            // starting at 6 and 20 are reported.
            if (!arena.AIBlueprintsData.Any(b => b is not null && b._MinimumCrows <= 5))
                Report(problems, "arena \"" + a + "\" has no opponent blueprint set for 5 crowns or fewer");
            // Passing null for the available parts lets opponents use any known part and exempts
            // them from the Epic slot rule.
            foreach (var set in arena.AIBlueprintsData.Where(b => b is not null))
                foreach (var bp in set._Blueprints)
                    CheckDesign(game, "opponent design \"" + bp._Name + "\" of arena \"" + a + "\"", bp, null, problems);
            foreach (var data in arena.AIPlayerData.Where(d => d is not null))
                if (data._BehaviourStages.Count == 0) Report(problems, "opponent configuration " + data.ResourcePath + " has no behaviour stage");
        }
        if (missions.AlwaysOwnedArenas.Count == 0) Report(problems, "no arena is always owned");
        foreach (var id in missions.AlwaysOwnedArenas)
            if (!missions.HasArena(id)) Report(problems, "always-owned arena \"" + id + "\" does not exist");
        if (missions.MaxStars < 1) Report(problems, "a match can pay no star");
    }

    private static void CheckPlayerDefaults(GameData game, PlayerData player, List<string> problems)
    {
        if (player._GameData is null) Report(problems, "the player defaults name no game database");
        if (player._DefaultRobotDescriptors.Count != PlayerData.MaxDesigns)
            Report(problems, "the player defaults hold " + player._DefaultRobotDescriptors.Count + " designs instead of " + PlayerData.MaxDesigns);
        // Valid indices run from 0 to Count - 1, so with an empty colour list even index 0 is
        // reported. The resolution setting below follows the same rule.
        if (player._PlayerTeamColorIndex < 0 || player._PlayerTeamColorIndex >= game._TeamColors.Count)
            Report(problems, "the default team colour index " + player._PlayerTeamColorIndex + " is not a team colour");
        if (player._GameResolutionSettings < 0 || player._GameResolutionSettings >= player._RenderResolutionCoefficients.Count)
            Report(problems, "the default resolution setting " + player._GameResolutionSettings + " is not a resolution coefficient");
        // Full resolution, 1, is allowed, while 0 is not.
        if (player._RenderResolutionCoefficients.Any(c => c <= 0f || c > 1f)) Report(problems, "a resolution coefficient lies outside (0, 1]");
        // The sanitizer serves as the test: a name it would alter could not be stored unchanged.
        if (PlayerData.SanitizePlayerName(player._PlayerName) != player._PlayerName) Report(problems, "the default player name cannot be stored as it is");

        var missions = game.MissionData;
        // Gathers the parts of all always-owned arenas, which are the ones a default design may
        // use. If there is no mission database the set stays empty, and each known part in a
        // default design is then reported as not available.
        var owned = new HashSet<string>(StringComparer.Ordinal);
        if (missions is not null)
            foreach (var arena in missions.Arenas.Where(a => missions.AlwaysOwnedArenas.Contains(a._ArenaID)))
                owned.UnionWith(arena._Components);
        for (int i = 0; i < player._DefaultRobotDescriptors.Count; i++)
        {
            var def = player._DefaultRobotDescriptors[i];
            CheckDesign(game, "default design " + i + " \"" + def._Name + "\"", def, owned, problems);
        }
    }

    /// <summary>A design must name known parts in slots the editor would offer them for, and be buildable.</summary>
    private static void CheckDesign(GameData game, string what, QXAIPlayerData.OuterRobotBlueprintDefinition def, HashSet<string>? available, List<string> problems)
    {
        if (def._RobotParts.Count > QXRobotDescriptor.PartSlots)
            Report(problems, what + " has " + def._RobotParts.Count + " parts; a design has " + QXRobotDescriptor.PartSlots + " slots");
        if (QXRobotDescriptor.SanitizeName(def._Name) != def._Name) Report(problems, what + " has a name that cannot be stored as it is");
        var parts = new QXRobotPartData?[QXRobotDescriptor.PartSlots];
        // Bounded by both counts, so parts beyond the last slot are reported above and otherwise
        // ignored.
        for (int slot = 0; slot < def._RobotParts.Count && slot < parts.Length; slot++)
        {
            var id = def._RobotParts[slot]._PartID;
            // An empty ID means an empty slot, which is allowed here; whether the design can do
            // without that part is decided by the buildable check further down.
            if (string.IsNullOrEmpty(id)) continue;
            var part = game._RobotParts.FirstOrDefault(p => p.PartID == id);
            if (part is null)
            {
                Report(problems, what + " names unknown part \"" + id + "\" in slot " + slot);
                continue;
            }
            // Stored even if the slot rule below rejects it, so that the buildable check sees the
            // design as authored. An unknown part stays null and can lead to a second report, such
            // as a missing chassis.
            parts[slot] = part;
            if (available is not null && !available.Contains(id))
                Report(problems, what + " uses part \"" + id + "\", which no always-owned arena brings");
            // Slot 0 takes a chassis, slot 1 a power unit and slot 4 a weapon; the slots between
            // them take a power unit or a weapon.
            bool fits = slot switch
            {
                0 => part.IsChassis,
                1 => part.IsPSU,
                4 => part.IsWeapon,
                _ => part.IsPSU || part.IsWeapon,
            };
            if (!fits) Report(problems, what + " has " + part.PartType + " \"" + id + "\" in slot " + slot + ", where it does not belong");
            // Applies only when an available set is given, that is, to the player's default
            // designs.
            if (available is not null && part.Rarity == QXRobotPartData.ERobotPartRarity.Epic && slot != 4)
                Report(problems, what + " has Epic part \"" + id + "\" outside slot 4");
        }

        // Fills a real descriptor and asks QXRobotBlueprint for the verdict, so the rules for a
        // buildable design are not repeated here. Empty slots are set to null explicitly.
        var descriptor = new QXRobotDescriptor();
        for (int slot = 0; slot < parts.Length; slot++) descriptor.SetRobotPart(slot, parts[slot]);
        int reason = QXRobotBlueprint.CheckDesign(descriptor);
        // A reason without a case of its own is still reported, with its number, so a newly added
        // one does not pass unnoticed.
        string? why = reason switch
        {
            QXRobotBlueprint.Buildable => null,
            QXRobotBlueprint.ReasonNoChassis => "has no chassis in slot 0",
            QXRobotBlueprint.ReasonNoPowerUnit => "has no power unit",
            QXRobotBlueprint.ReasonWeaponInSlot1 => "has a weapon in slot 1 beside a second weapon",
            _ => "is not buildable (reason " + reason + ")",
        };
        if (why is not null) Report(problems, what + " " + why);
        var weights = new[] { def._Weapon1Balance, def._Weapon2Balance, def._Weapon3Balance };
        if (weights.Any(w => w < 0f || w > 1f)) Report(problems, what + " has a weapon weight outside 0..1");
        // With fewer than two weapons there is nothing to share out, so the sum is not tested.
        if (parts.Count(p => p?.IsWeapon == true) >= 2)
        {
            float sum = 0f;
            // Slots 2, 3 and 4 pair with the first, second and third weight, so a further slot
            // would need a fourth weight. Only slots holding a weapon count: weapons in 2 and 4
            // with weights 0, 1, 0 sum to 0 and are reported, because the 1 belongs to slot 3.
            for (int slot = 2; slot < parts.Length; slot++)
                if (parts[slot]?.IsWeapon == true) sum += weights[slot - 2];
            if (sum <= 0f) Report(problems, what + " gives its weapons weights that sum to 0");
        }
    }

    private static void CheckNamesAndSkins(GameData game, List<string> problems)
    {
        // An empty list and a null entry share one message, as they do for the opponent
        // configurations.
        if (game._Skins.Count == 0 || game._Skins.Any(s => s is null)) Report(problems, "the game database lists no (or a missing) skin");
        var names = game.AINameDatabase;
        if (names is null) Report(problems, "the game database has no opponent name database");
        else
        {
            // A single empty name is enough to fail, even when all the others are filled in.
            if (names._Names.Count == 0 || names._Names.Any(string.IsNullOrEmpty)) Report(problems, "the opponent name database has no (or an empty) name");
            if (names._ClanElibigleChars.Count == 0) Report(problems, "the opponent name database has no clan characters");
        }
    }
}
