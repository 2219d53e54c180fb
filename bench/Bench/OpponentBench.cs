using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Bench;

/// <summary>
/// How the computer opponent plays: seeded headless matches of every difficulty state on every shipped map against
/// both scripted local players (the cheapest design whenever it can pay; the design of best value, saved for and
/// dropped toward the nearest factory to take), with a new profile; a third player, dropping its whole deck in turn,
/// joins for the part figures only. Prints the opponent's win rate per difficulty
/// (its profile) with the 95 % Wilson interval, also per scripted player and per arena, the matches per second, the
/// two lock faults (a factory whose capture one side started 10 times without taking it; two friends coming opposite
/// ways that held each other still for 10 s) and the kills per 100 energy of the robots carrying each part.
///
/// `opponent [--seeds N] [--workers W] [--maps a,b] [--states 0,1] [--arriving]`: N seeds per map, state and player
/// (default 4), run in W worker processes (default 3). The same seed gives the same match. With `--arriving` the local
/// player holds the progress a player typically has on arriving at each map's arena (<see cref="ArrivingProfile"/>)
/// instead of a new profile, and the report adds those profiles, the win rates per arena and difficulty state, and
/// where the game's difficulty ladder settles the best-value player.
/// </summary>
public static class OpponentBench
{
    /// <summary>Capture starts of one side on one factory, without taking it, that count as a fault.</summary>
    public const int CaptureRestartFault = 10;

    /// <summary>Seconds two friends may stand locked before it counts as a fault.</summary>
    public const float LockFaultSeconds = 10f;

    private sealed record Job(string Map, int State, MatchSimulation.EScriptedPlayer Script, int Seed, bool Arriving);

    private sealed record Result(Job Job, string Arena, string Profile, string Outcome, float Seconds, int CaptureFaults, int LockFaults,
        Dictionary<string, (float Energy, int Kills)> Parts, Dictionary<string, int> OpponentDesigns, float LocalEnergy, float OpponentEnergy);

    public static int Run(string[] args)
    {
        var seeds = IntOption(args, "--seeds", 4);
        var workers = IntOption(args, "--workers", 3);
        var jobFile = StringOption(args, "--jobs");
        if (jobFile is not null) return RunJobs(File.ReadAllLines(jobFile));
        if (args.Contains("--designs")) return PrintDesigns();
        var arriving = args.Contains("--arriving");

        var (maps, states) = ShippedMatches();
        if (StringOption(args, "--maps") is { } m) maps = m.Split(',').ToList();
        if (StringOption(args, "--states") is { } st) states = st.Split(',').Select(int.Parse).ToList();
        var scripts = new[] { MatchSimulation.EScriptedPlayer.Cheapest, MatchSimulation.EScriptedPlayer.BestValue, MatchSimulation.EScriptedPlayer.WholeDeck };
        var jobs = (from map in maps
                    from state in states
                    from script in scripts
                    from seed in Enumerable.Range(1, seeds)
                    select new Job(map, state, script, seed, arriving)).ToList();

        var watch = Stopwatch.StartNew();
        var results = workers <= 1 ? jobs.Select(Play).ToList() : RunInWorkers(jobs, workers);
        var wall = watch.Elapsed.TotalSeconds;
        Report(results, wall, workers);
        if (arriving) ReportArriving(results);
        return 0;
    }

    // ---- one match ----

    private static Result Play(Job job)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = job.Seed * 7919 + job.State * 131 + (int)job.Script * 17 });
        GameContent.Install();
        var sim = MatchSimulation.Start(host, job.Map, job.State, job.Script, job.Arriving);
        var c = sim.Combat;
        var arena = c.GetCurrentArenaInfo()!;
        var profile = ProfileName(arena._AIPlayerData[Math.Clamp(job.State, 0, arena._AIPlayerData.Count - 1)]);
        var faults = new FaultWatch();
        sim.AfterFrame = faults.Sample;
        QXGroundFactory.OnAnyFactoryCaptureStart += faults.OnCaptureStart;
        QXGroundFactory.OnAnyFactoryCaptured += faults.OnCaptured;
        var designs = new Dictionary<string, int>();
        QXRobot._OnAnyRobotSpawned += r =>
        {
            if (r.OwningPlayer != sim.Opponent) return;
            var name = sim.Opponent.RobotBlueprints.FirstOrDefault(b => b.RobotDescriptor == r.RobotDescriptor)?.BlueprintName ?? "?";
            designs[name] = designs.GetValueOrDefault(name) + 1;
        };
        sim.Run(host, arena._Maps[c.CurrentMapIndex]._TargetTimeSeconds + 125f);
        var outcome = c.Winner is null ? "draw" : c.Winner == sim.Opponent ? "opponent" : "local";
        return new Result(job, arena._ArenaID, profile, outcome, sim.SimulatedSeconds, faults.CaptureFaults, faults.LockFaults,
            new Dictionary<string, (float, int)>(sim.ByPart), designs, sim.EnergySpent.GetValueOrDefault(sim.Local), sim.EnergySpent.GetValueOrDefault(sim.Opponent));
    }

    private static string ProfileName(QXAIPlayerData data)
    {
        var name = string.IsNullOrEmpty(data.Name) ? "?" : data.Name;
        var slash = name.LastIndexOf('/');
        name = slash >= 0 ? name[(slash + 1)..] : name;
        return name.StartsWith("AI_", StringComparison.Ordinal) ? name[3..] : name;
    }

    /// <summary>Counts the two lock faults of one match.</summary>
    private sealed class FaultWatch
    {
        private readonly Dictionary<(QXGroundFactory, ETeam), int> _starts = new();
        private readonly HashSet<(QXGroundFactory, ETeam)> _faulted = new();
        private readonly Dictionary<(QXRobot, QXRobot), float> _still = new();
        private readonly HashSet<(QXRobot, QXRobot)> _locked = new();
        private readonly Dictionary<QXRobot, Vector3> _lastPosition = new();
        private float _nextSample;

        public int CaptureFaults => _faulted.Count;
        public int LockFaults => _locked.Count;

        public void OnCaptureStart(QXGroundFactory factory)
        {
            if (factory._CaptureInstigator is not { } robot) return;
            var key = (factory, robot.OwningTeam);
            var n = _starts[key] = _starts.GetValueOrDefault(key) + 1;
            if (n >= CaptureRestartFault) _faulted.Add(key);
        }

        public void OnCaptured(QXGroundFactory factory)
        {
            foreach (var key in _starts.Keys.Where(k => k.Item1 == factory).ToList()) _starts.Remove(key);
        }

        /// <summary>Once a second: friends closer than a cell, coming opposite ways, neither of which moved half a unit.</summary>
        public void Sample(MatchSimulation sim)
        {
            if (sim.SimulatedSeconds < _nextSample) return;
            const float interval = 1f;
            _nextSample = sim.SimulatedSeconds + interval;
            var robots = QXRobot.AllRobots.Where(r => EngineObject.IsAlive(r) && r.RobotState == QXRobot.EQXRobotState.Active && !r.IsDefending
                                                      && r.RobotMovement is { MovementState: QXRobotPartMovement.ERobotMovementState.FollowingPath }).ToList();
            var moved = new Dictionary<QXRobot, bool>();
            foreach (var r in robots)
            {
                var p = r.Transform.Position;
                moved[r] = !_lastPosition.TryGetValue(r, out var last) || Vector3.DistanceSquared(p, last) > 0.25f;
                _lastPosition[r] = p;
            }
            var seen = new HashSet<(QXRobot, QXRobot)>();
            for (var i = 0; i < robots.Count; i++)
                for (var j = i + 1; j < robots.Count; j++)
                {
                    var a = robots[i];
                    var b = robots[j];
                    if (a.OwningTeam != b.OwningTeam || moved[a] || moved[b]) continue;
                    if (Vector3.DistanceSquared(a.Transform.Position, b.Transform.Position) > 16f) continue;
                    if (Vector3.Dot(a.RobotMovement!._CurrentPathForward, b.RobotMovement!._CurrentPathForward) > -0.5f) continue;
                    // Each heading for somewhere past the other: a real meeting, not two robots that arrived.
                    if (a.RobotMovement.PathTargetReached || b.RobotMovement.PathTargetReached) continue;
                    var key = (a, b);
                    seen.Add(key);
                    var t = _still[key] = _still.GetValueOrDefault(key) + interval;
                    if (t >= LockFaultSeconds) _locked.Add(key);
                }
            foreach (var key in _still.Keys.Where(k => !seen.Contains(k)).ToList()) _still.Remove(key);
        }
    }

    /// <summary>Every design of the starter deck and of the arenas' opponent sets at level 1: cost, damage per second, health, value.</summary>
    private static int PrintDesigns()
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        SceneManager.Register("designs", scene => new SceneObject("_Managers").AddComponent<GameController>());
        SceneManager.LoadScene("designs");
        host.Step(3);
        var game = GameController.GetGameData();
        var owner = new SceneObject("owner").AddComponent<QXLocalPlayer>();
        void Print(string name, QXRobotBlueprint bp, string tags) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {name,-14} cost {bp.ResourcesToBuild,2} dps {bp.DPS,6:0.0} health {bp.MaximumHealth,6:0} range {bp.MaximumWeaponRange,5:0.0} value {MatchSimulation.Value(bp),5:0.00} {tags}  ")
                + string.Join(' ', Enumerable.Range(0, QXRobotDescriptor.PartSlots).Select(bp.GetRobotPart).Where(p => p is not null).Select(p => p!.PartID)));
        Console.WriteLine("starter deck:");
        var player = GameController.GetPlayerData();
        foreach (var d in player.RobotDescriptors.Take(PlayerData.PrimaryDesigns))
        {
            var bp = new QXRobotBlueprint(0, d, owner);
            bp.UpdateAllCachedStats();
            if (bp.IsBuildable()) Print(d.RobotName, bp, "");
        }
        foreach (var arena in game.MissionData!._Arenas)
            foreach (var set in arena._AIBlueprintsData.Where(s => s is not null))
            {
                Console.WriteLine($"{arena._ArenaID} {set.Name} (from {set._MinimumCrows} crowns):");
                var data = new QXAIPlayerData { _BlueprintDefinitions = set.DeepCopy<QXAIPlayerBlueprintsDefinition>() };
                var built = data.GetBlueprints(owner);
                foreach (var (bp, meta) in built.Zip(data.GetBlueprintsMetadata(owner)))
                    Print(bp.BlueprintName, bp, (meta._IsAttacker ? "A" : "-") + (meta._IsTank ? "T" : "-") + (meta._IsSupport ? "S" : "-"));
            }
        return 0;
    }

    // ---- workers ----

    private static List<Result> RunInWorkers(List<Job> jobs, int workers)
    {
        var chunks = Enumerable.Range(0, workers).Select(w => jobs.Where((_, i) => i % workers == w).ToList()).Where(c => c.Count > 0).ToList();
        var exe = Environment.ProcessPath!;
        var viaDotnet = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var processes = new List<(Process Process, Task<string> Output, string File)>();
        foreach (var chunk in chunks)
        {
            var file = Path.GetTempFileName();
            File.WriteAllLines(file, chunk.Select(j => string.Join(' ', j.Map, j.State, (int)j.Script, j.Seed, j.Arriving ? 1 : 0)));
            var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
            if (viaDotnet) info.ArgumentList.Add(typeof(OpponentBench).Assembly.Location);
            foreach (var a in new[] { "opponent", "--jobs", file }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            processes.Add((p, p.StandardOutput.ReadToEndAsync(), file));
        }
        var results = new List<Result>();
        foreach (var (process, output, file) in processes)
        {
            process.WaitForExit();
            File.Delete(file);
            results.AddRange(output.Result.Split('\n').Where(l => l.StartsWith("R ", StringComparison.Ordinal)).Select(Parse));
        }
        return results;
    }

    private static int RunJobs(IEnumerable<string> lines)
    {
        foreach (var line in lines.Where(l => l.Length > 0))
        {
            var f = line.Split(' ');
            var r = Play(new Job(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), (MatchSimulation.EScriptedPlayer)int.Parse(f[2], CultureInfo.InvariantCulture),
                int.Parse(f[3], CultureInfo.InvariantCulture), f.Length > 4 && f[4] == "1"));
            Console.WriteLine(Format(r));
        }
        return 0;
    }

    private static string Format(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"R {r.Job.Map} {r.Job.State} {(int)r.Job.Script} {r.Job.Seed} {(r.Job.Arriving ? 1 : 0)} {r.Arena} {r.Profile} {r.Outcome} {r.Seconds:0.0} {r.CaptureFaults} {r.LockFaults} " +
        $"{Field(r.Parts.Select(p => $"{p.Key}:{p.Value.Energy:0}:{p.Value.Kills}"))} " +
        $"{Field(r.OpponentDesigns.Select(d => $"{d.Key.Replace(' ', '_').Replace(',', '_')}:{d.Value}"))} {r.LocalEnergy:0} {r.OpponentEnergy:0}");

    /// <summary>A list field of a result line; "-" when empty, so the fields keep their places.</summary>
    private static string Field(IEnumerable<string> entries) => entries.Any() ? string.Join(',', entries) : "-";

    private static Result Parse(string line)
    {
        var f = line.Trim().Split(' ');
        var inv = CultureInfo.InvariantCulture;
        var parts = new Dictionary<string, (float, int)>();
        if (f[12] != "-")
            foreach (var e in f[12].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var g = e.Split(':');
                parts[g[0]] = (float.Parse(g[1], inv), int.Parse(g[2], inv));
            }
        var designs = new Dictionary<string, int>();
        if (f[13] != "-")
            foreach (var e in f[13].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var g = e.Split(':');
                designs[g[0]] = int.Parse(g[1], inv);
            }
        return new Result(new Job(f[1], int.Parse(f[2], inv), (MatchSimulation.EScriptedPlayer)int.Parse(f[3], inv), int.Parse(f[4], inv), f[5] == "1"),
            f[6], f[7], f[8], float.Parse(f[9], inv), int.Parse(f[10], inv), int.Parse(f[11], inv), parts, designs,
            float.Parse(f[14], inv), float.Parse(f[15], inv));
    }

    // ---- the report ----

    private static readonly string[] ProfileOrder = ["Tutorial", "Easy", "Medium", "Hard", "Expert"];

    private static void Report(List<Result> all, double wall, int workers)
    {
        // The whole-deck player only measures the parts; the win rates are against the two scripted players.
        var results = all.Where(r => r.Job.Script != MatchSimulation.EScriptedPlayer.WholeDeck).ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"opponent: {all.Count} matches in {wall:0.0} s with {Math.Max(workers, 1)} worker(s): {all.Count / wall:0.00} matches/s, " +
                                             $"{all.Sum(r => r.Seconds) / wall:0} simulated s per wall s"));
        Console.WriteLine("opponent win rate (95 % interval) by difficulty: all | against the cheapest player | against the best-value player");
        var profiles = results.Select(r => r.Profile).Distinct().OrderBy(p => Array.IndexOf(ProfileOrder, p) is var i && i < 0 ? 99 : i).ToList();
        foreach (var profile in profiles)
        {
            var of = results.Where(r => r.Profile == profile).ToList();
            Console.WriteLine($"  {profile,-9} {Rate(of),-26} | {Rate(of.Where(r => r.Job.Script == MatchSimulation.EScriptedPlayer.Cheapest)),-26} | " +
                              Rate(of.Where(r => r.Job.Script == MatchSimulation.EScriptedPlayer.BestValue)) +
                              string.Create(inv, $"   energy spent per match: player {of.Average(r => r.LocalEnergy):0}, opponent {of.Average(r => r.OpponentEnergy):0}"));
        }
        Console.WriteLine("opponent win rate by arena and difficulty (both players):");
        foreach (var arena in results.Select(r => r.Arena).Distinct())
            Console.WriteLine($"  {arena,-15} " + string.Join("  ", profiles.Where(p => results.Any(r => r.Arena == arena && r.Profile == p))
                .Select(p => $"{p} {Rate(results.Where(r => r.Arena == arena && r.Profile == p))}")));
        Console.WriteLine($"lock faults: captures started {CaptureRestartFault}+ times without taking the factory: {results.Sum(r => r.CaptureFaults)} " +
                          $"(in {results.Count(r => r.CaptureFaults > 0)} matches); friends held still head-on {LockFaultSeconds:0}+ s: " +
                          $"{results.Sum(r => r.LockFaults)} (in {results.Count(r => r.LockFaults > 0)} matches)");

        Console.WriteLine($"lock faults with the whole-deck player too: {all.Sum(r => r.CaptureFaults)} capture, {all.Sum(r => r.LockFaults)} head-on");
        Console.WriteLine("kills per 100 energy of the robots carrying each part (both sides, all three players):");
        var parts = new Dictionary<string, (float Energy, int Kills)>();
        foreach (var r in all)
            foreach (var (id, v) in r.Parts)
            {
                var (e, k) = parts.GetValueOrDefault(id);
                parts[id] = (e + v.Energy, k + v.Kills);
            }
        foreach (var kind in parts.Keys.GroupBy(Kind).OrderBy(g => g.Key))
        {
            var e = kind.Sum(id => parts[id].Energy);
            var k = kind.Sum(id => parts[id].Kills);
            Console.WriteLine(string.Create(inv, $"  {kind.Key,-10} {Per100(k, e),6:0.0}   ") +
                              string.Join("  ", kind.OrderBy(id => id).Select(id => string.Create(inv, $"{id} {Per100(parts[id].Kills, parts[id].Energy):0.0} ({parts[id].Energy:0} energy)"))));
        }

        Console.WriteLine("the opponent's spawns by design, per difficulty:");
        foreach (var profile in profiles)
        {
            var d = new Dictionary<string, int>();
            foreach (var r in results.Where(r => r.Profile == profile))
                foreach (var (name, n) in r.OpponentDesigns) d[name] = d.GetValueOrDefault(name) + n;
            var total = Math.Max(d.Values.Sum(), 1);
            Console.WriteLine($"  {profile,-9} " + string.Join("  ", d.OrderByDescending(x => x.Value).Select(x => string.Create(inv, $"{x.Key} {100f * x.Value / total:0}%"))));
        }
    }

    /// <summary>
    /// With arriving profiles: each arena's profile, then per difficulty state the opponent's win rate against both
    /// scripted players, and where the game's difficulty ladder (up a state after a win, down after anything else)
    /// settles for the best-value player: the states' shares of its matches in the long run, from the rates measured.
    /// </summary>
    private static void ReportArriving(List<Result> all)
    {
        var results = all.Where(r => r.Job.Script != MatchSimulation.EScriptedPlayer.WholeDeck).ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"arriving profiles ({ArrivingProfile.WinsPerMap} wins of every earlier map at {ArrivingProfile.CrownsPerWin} crowns and " +
                          $"{ArrivingProfile.KillsPerWin} kills a win; levels bought for the deck's parts, cheapest next level first):");
        foreach (var line in ArrivingProfiles(results.Select(r => r.Arena).Distinct())) Console.WriteLine("  " + line);
        Console.WriteLine("opponent win rate by arena and difficulty state, arriving profile: against the cheapest player | against the best-value player");
        foreach (var arena in results.Select(r => r.Arena).Distinct())
        {
            var states = results.Where(r => r.Arena == arena).Select(r => r.Job.State).Distinct().Order().ToList();
            foreach (var state in states)
            {
                var of = results.Where(r => r.Arena == arena && r.Job.State == state).ToList();
                Console.WriteLine(string.Create(inv, $"  {arena,-15} state {state} {of[0].Profile,-9} ") + $"{Rate(of.Where(r => r.Job.Script == MatchSimulation.EScriptedPlayer.Cheapest)),-26} | " +
                                  Rate(of.Where(r => r.Job.Script == MatchSimulation.EScriptedPlayer.BestValue)));
            }
            var wins = states.Select(st => results.Where(r => r.Arena == arena && r.Job.State == st && r.Job.Script == MatchSimulation.EScriptedPlayer.BestValue)
                .Select(r => r.Outcome == "local" ? 1.0 : 0.0).DefaultIfEmpty(0.0).Average()).ToArray();
            var shares = LadderShares(wins);
            Console.WriteLine($"  {arena,-15} the ladder settles the best-value player at: " +
                              string.Join("  ", states.Select((st, i) => string.Create(inv, $"state {st} {100 * shares[i]:0} %"))));
        }
    }

    /// <summary>
    /// The long-run share of each state of a ladder that steps up after a win (chance p[s]) and down otherwise,
    /// held at both ends: detailed balance, share[s + 1] / share[s] = p[s] / (1 − p[s + 1]), with the chances kept
    /// off 0 and 1 so a state never won or never lost still has a share.
    /// </summary>
    public static double[] LadderShares(double[] winChance)
    {
        var p = winChance.Select(w => Math.Clamp(w, 0.02, 0.98)).ToArray();
        var shares = new double[p.Length];
        if (p.Length == 0) return shares;
        shares[0] = 1;
        for (var s = 0; s + 1 < p.Length; s++) shares[s + 1] = shares[s] * p[s] / (1 - p[s + 1]);
        var total = shares.Sum();
        return shares.Select(x => x / total).ToArray();
    }

    private static List<string> ArrivingProfiles(IEnumerable<string> arenas)
    {
        var lines = new List<string>();
        foreach (var arena in arenas)
        {
            using var host = new HeadlessHost();
            GameContent.Install();
            SceneManager.Register("arriving", scene =>
            {
                var managers = new SceneObject("_Managers");
                managers.AddComponent<GameSaveController>();
                managers.AddComponent<GameController>();
            });
            SceneManager.LoadScene("arriving");
            host.Step(3);
            var profile = ArrivingProfile.Apply(GameController.GetPlayerData(), arena);
            lines.Add(profile.Describe());
            foreach (var d in profile.Deck)
            {
                var bp = new QXRobotBlueprint(0, d, profile);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"    {d.RobotName,-10} cost {bp.ResourcesToBuild,2} dps {bp.DPS,6:0.0} health {bp.MaximumHealth,6:0} value {MatchSimulation.Value(bp),5:0.00}  ")
                          + string.Join(' ', Enumerable.Range(0, QXRobotDescriptor.PartSlots).Select(d.GetRobotPart).Where(p => p is not null).Select(p => p!.PartID)));
            }
        }
        return lines;
    }

    private static float Per100(int kills, float energy) => energy > 0f ? 100f * kills / energy : 0f;

    /// <summary>"wpn_cannon_n" is a cannon, "ch_tracks_r" a tracks chassis.</summary>
    private static string Kind(string partID)
    {
        var f = partID.Split('_');
        return f.Length >= 2 ? f[1] : partID;
    }

    /// <summary>The opponent's wins of the matches, with the 95 % Wilson score interval.</summary>
    private static string Rate(IEnumerable<Result> matches)
    {
        var list = matches.ToList();
        if (list.Count == 0) return "-";
        var n = list.Count;
        var wins = list.Count(r => r.Outcome == "opponent");
        var p = (double)wins / n;
        const double z = 1.96;
        var centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / (1 + z * z / n);
        return string.Create(CultureInfo.InvariantCulture, $"{100 * p,3:0} % [{100 * (centre - half):0}-{100 * (centre + half):0}] of {n}");
    }

    // ---- options and the shipped maps ----

    private static (List<string> Maps, List<int> States) ShippedMatches()
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        var game = Resources.Load<GameData>("GameData")!;
        var maps = Resources.Load<QXMissionData>("MissionData")!._Arenas.SelectMany(a => a._Maps).Select(m => m._MissionFilename).ToList();
        return (maps, Enumerable.Range(0, game._AIDifficultyStates + 1).ToList());
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        StringOption(args, name) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
