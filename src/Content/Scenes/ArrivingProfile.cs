using System.Globalization;
using Our.Engine;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Game.Screens.Editor;

namespace Our.Content;

/// <summary>
/// The progress a player typically holds on arriving at an arena, written into the progress through the game's own
/// calls as a save would hold it. Every arena before it in the mission data is owned (bought with chips where it is
/// sold, when the chips reach) and each of its maps won <see cref="WinsPerMap"/> times, each win paying what the
/// result screen pays for <see cref="CrownsPerWin"/> stars and <see cref="KillsPerWin"/> robots destroyed (crowns,
/// resources, the chips of a map that gives them); the arena itself is owned. The resources go into part levels,
/// always the cheapest next level among the parts of the deck, and the deck is the six designs of best value
/// (sqrt(damage per second × health) per energy, as the best-value player rates them) that the editor's slot
/// rules allow with the owned parts, one per weapon line-up. The figures are the ones the opponent's own level
/// rule assumes of a player: a win is worth a third of the crowns and 3 stars plus 5 kills of resources.
/// </summary>
public sealed class ArrivingProfile : IRobotPartLevelSource
{
    /// <summary>Wins of every earlier map before the player moves on.</summary>
    public const int WinsPerMap = 3;

    /// <summary>Stars (crowns) of a typical win: a win 60 to 89 s past the map's target time.</summary>
    public const int CrownsPerWin = 3;

    /// <summary>Enemy robots destroyed in a typical win, for the result screen's kill resources.</summary>
    public const int KillsPerWin = 5;

    public string ArenaID { get; private init; } = "";
    public int Wins { get; private set; }
    public int Crowns { get; private set; }
    public int ResourcesEarned { get; private set; }
    public int ResourcesLeft { get; private set; }
    public int Chips { get; private set; }
    public List<string> OwnedArenas { get; } = new();
    public Dictionary<string, int> Levels { get; } = new(StringComparer.Ordinal);
    public List<QXRobotDescriptor> Deck { get; } = new();

    /// <summary>Writes the profile of a player arriving at <paramref name="arenaID"/> into <paramref name="data"/>.</summary>
    public static ArrivingProfile Apply(PlayerData data, string arenaID)
    {
        var missions = data.MissionData ?? throw new InvalidOperationException("ArrivingProfile: no mission data");
        var order = missions._Arenas.FindIndex(a => a._ArenaID == arenaID);
        if (order < 0) throw new ArgumentException("ArrivingProfile: unknown arena " + arenaID, nameof(arenaID));
        var profile = new ArrivingProfile { ArenaID = arenaID };
        using (PlayerData.BeginCommit())
        {
            for (var a = 0; a <= order; a++)
            {
                var arena = missions._Arenas[a];
                if (!data.IsArenaOwnedByPlayer(arena._ArenaID) && !data.TryBuyArena(arena._ArenaID)) data.AddOwnedArena(arena._ArenaID);
                if (a < order) profile.WinEveryMap(data, missions, arena);
            }
            profile.UpgradeDeck(data);
        }
        profile.Crowns = data.Crowns;
        profile.ResourcesLeft = data.Resources;
        profile.Chips = data.RareResources;
        profile.OwnedArenas.AddRange(missions._Arenas.Select(a => a._ArenaID).Where(data.IsArenaOwnedByPlayer));
        foreach (var id in data._OwnedRobotComponents.Keys) profile.Levels[id] = data.GetOwnedRobotComponentLevel(id);
        return profile;
    }

    private void WinEveryMap(PlayerData data, QXMissionData missions, QXMissionData.QXArenaInfo arena)
    {
        var resources = missions.GetResourcesFromStarsNum(CrownsPerWin) + missions.GetResourcesFromRobotKills(KillsPerWin);
        for (var map = 0; map < arena._Maps.Count; map++)
            for (var win = 0; win < WinsPerMap; win++)
            {
                var chips = arena._Maps[map]._CanReceiveChips ? QXResultScreen.VictoryChips : 0;
                data.PayBattleRewards(arena._ArenaID, map, CrownsPerWin, resources, chips);
                ResourcesEarned += resources;
                Wins++;
            }
    }

    // The deck is chosen at the levels held, its parts upgraded while the resources last, then chosen again at the
    // new levels (the upgraded parts now weigh in), and stored in the deck's slots.
    private void UpgradeDeck(PlayerData data)
    {
        var game = data.GameData;
        var levels = new ProgressLevels(data);
        var deck = BestDeck(data, levels);
        var parts = deck.SelectMany(PartsOf).Distinct().Select(game.GetRobotPartByName).OfType<QXRobotPartData>().ToList();
        while (true)
        {
            var next = parts.Where(p => data.GetOwnedRobotComponentLevel(p.PartID) < game._MaximumRobotPartLevel)
                .OrderBy(p => game.GetRobotPartUpgradeCost(p.Rarity, data.GetOwnedRobotComponentLevel(p.PartID) + 1))
                .ThenBy(p => p.PartID, StringComparer.Ordinal).FirstOrDefault();
            // The upgrades page's own calls: pay and start the upgrade, let its time pass, collect it.
            if (next is null || !data.TryUpgradeRobotComponent(next.PartID)) break;
            var started = data.GetOwnedRobotComponentInfo(next.PartID);
            started._TimeUpgradeStarted = DateTime.MinValue.ToBinary();
            data._OwnedRobotComponents[next.PartID] = started;
            data.TryFinishRobotComponentUpgrade(next.PartID);
        }
        Deck.AddRange(BestDeck(data, levels));
        for (var slot = 0; slot < Deck.Count; slot++) data._RobotDescriptors[slot] = new QXRobotDescriptor(Deck[slot]);
        data.SaveBlueprints();
    }

    private static IEnumerable<string> PartsOf(QXRobotDescriptor d) =>
        Enumerable.Range(0, QXRobotDescriptor.PartSlots).Select(d.GetRobotPart).OfType<QXRobotPartData>().Select(p => p.PartID);

    /// <summary>
    /// The designs of best value the editor allows with the owned parts: a chassis, a power unit, a weapon in the
    /// last slot and the third slot empty or holding a power unit or weapon (the fourth empty or the same again);
    /// the best of each weapon line-up, the best six of those.
    /// </summary>
    private static List<QXRobotDescriptor> BestDeck(PlayerData data, ProgressLevels levels)
    {
        List<QXRobotPartData?> Slot(int i) => data.GetAvailableRobotParts(QXBlueprintEditorScreen.PartTypeMaskOfSlot(i)).Cast<QXRobotPartData?>().ToList();
        var extras = new List<QXRobotPartData?> { null };
        extras.AddRange(Slot(2));
        var rated = new List<(QXRobotDescriptor Design, float Value, string Weapons)>();
        foreach (var chassis in Slot(0))
            foreach (var power in Slot(1))
                foreach (var extra in extras)
                    foreach (var doubled in extra is null ? [false] : new[] { false, true })
                        foreach (var weapon in Slot(4))
                        {
                            var d = new QXRobotDescriptor();
                            d.SetRobotPart(0, chassis);
                            d.SetRobotPart(1, power);
                            d.SetRobotPart(2, extra);
                            if (doubled) d.SetRobotPart(3, extra);
                            d.SetRobotPart(4, weapon);
                            if (QXRobotBlueprint.CheckDesign(d) != QXRobotBlueprint.Buildable) continue;
                            var bp = new QXRobotBlueprint(0, d, levels);
                            if (bp.ResourcesToBuild <= 0) continue;
                            var weapons = string.Join('+', Enumerable.Range(2, 3).Select(d.GetRobotPart)
                                .Where(p => p?.PartType == QXRobotPartData.ERobotPartType.Weapon).Select(p => p!.PartID).Order(StringComparer.Ordinal));
                            rated.Add((d, MatchSimulation.Value(bp), weapons));
                        }
        var deck = rated.GroupBy(r => r.Weapons).Select(g => g.MaxBy(r => r.Value)).OrderByDescending(r => r.Value)
            .Take(PlayerData.PrimaryDesigns).ToList();
        for (var i = 0; i < deck.Count; i++) deck[i].Design.RobotName = "ARRIVAL " + (i + 1).ToString(CultureInfo.InvariantCulture);
        return deck.Select(r => r.Design).ToList();
    }

    /// <summary>The level the profile holds of a part; 1 for a part it does not own.</summary>
    public int GetRobotComponentLevel(string componentID) => Levels.GetValueOrDefault(componentID, 1);

    /// <summary>One line: the arena, wins, crowns, resources, chips, the deck's part levels.</summary>
    public string Describe()
    {
        var parts = Deck.SelectMany(PartsOf).Distinct().Order(StringComparer.Ordinal).Select(id => id + " " + GetRobotComponentLevel(id));
        return string.Create(CultureInfo.InvariantCulture,
            $"{ArenaID}: {Wins} wins, {Crowns} crowns, {ResourcesEarned} resources earned ({ResourcesLeft} left), {Chips} chips; levels {string.Join(", ", parts)}");
    }

    /// <summary>The part levels of the progress, for rating designs.</summary>
    private sealed class ProgressLevels(PlayerData data) : IRobotPartLevelSource
    {
        public int GetRobotComponentLevel(string componentID) => data.GetOwnedRobotComponentLevel(componentID);
    }
}
