using System.Globalization;
using Our.Engine;
using Our.Tools;

namespace Our.Tests.Core.Save;

/// <summary>
/// Kills a writer that runs real player actions (battle rewards, upgrades, chip finishes, collects, arena purchases,
/// the shop's exchange, designs, tutorials) at 100 random moments, and checks after each kill that the store holds
/// exactly the state before the action under way or exactly the state after it: never part of an action. The
/// writer's session is deterministic, so the test replays it from a copy of the store taken before the round and
/// knows each state the writer passed through.
/// </summary>
public sealed class ProgressKillTests : IDisposable
{
    private const int Lanes = 4;
    private const int RoundsPerLane = 25;
    private const int Seed = 20261227;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "our-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Lane
    {
        public required string Live;
        public required string Before;
        public WriterProcess? Writer;
        public int RoundSeed;
        public string Plan = "";
    }

    [Fact]
    public void Every_action_of_a_killed_writer_is_wholly_saved_or_wholly_absent()
    {
        var random = new Random(Seed);
        var lanes = Enumerable.Range(0, Lanes).Select(i => new Lane
        {
            Live = Path.Combine(_root, "lane" + i, "live"),
            Before = Path.Combine(_root, "lane" + i, "before"),
        }).ToArray();

        // A first start in-process creates each save, so every replay starts from the same creation stamp.
        foreach (var lane in lanes)
        {
            Directory.CreateDirectory(lane.Live);
            Assert.Null(ProgressScript.Run(lane.Live, 0, 0, _ => { }, (_, _, _) => { }));
        }

        var inStartUp = 0;
        for (var round = 0; round < RoundsPerLane; round++)
        {
            // The writers of all lanes run at once; each is killed at its own random moment.
            var threads = lanes.Select(lane =>
            {
                CopyStore(lane.Live, lane.Before);
                lane.RoundSeed = random.Next();
                var killAfterDone = random.Next(10) == 0 ? -1 : random.Next(0, 40);
                var startupMs = random.Next(50, 400);
                var spinTicks = random.Next(0, 20000);
                lane.Plan = killAfterDone < 0 ? $"killed {startupMs} ms after start" : $"killed after action {killAfterDone} and {spinTicks} ticks";
                var thread = new Thread(() =>
                {
                    lane.Writer = WriterProcess.Start("progress", lane.Live, lane.RoundSeed.ToString(CultureInfo.InvariantCulture));
                    if (killAfterDone < 0) Thread.Sleep(startupMs);
                    else
                    {
                        lane.Writer.WaitForLines(killAfterDone + 2, TimeSpan.FromSeconds(60));
                        var until = System.Diagnostics.Stopwatch.GetTimestamp() + spinTicks;
                        while (System.Diagnostics.Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
                    }
                    lane.Writer.Kill();
                });
                thread.Start();
                return thread;
            }).ToList();
            foreach (var t in threads) t.Join();

            foreach (var lane in lanes)
            {
                using var writer = lane.Writer!;
                var context = $"seed {Seed}, round {round}, lane {Array.IndexOf(lanes, lane)}, {lane.Plan}: ";
                Assert.True(writer.ExitCode != 0, context + "the writer ended by itself: " + writer.Stderr);
                var printed = writer.Lines;
                var ready = printed.FirstOrDefault(l => l.StartsWith("ready ", StringComparison.Ordinal))?[6..];
                var done = printed.Where(l => l.StartsWith("done ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();

                // The state the kill left: the store must open cleanly.
                string left;
                using (var store = new PreferencesStore(Path.Combine(lane.Live, PreferencesStore.DefaultFileName)))
                {
                    Assert.True(store.IsPersistent, context + "the store did not open");
                    left = ProgressScript.Digest(store);
                }
                Assert.Empty(Directory.GetFiles(lane.Live, "*.corrupt-*"));

                // Replay the session from the store as it was before the round, one action beyond what was reported.
                var before = "";
                using (var copy = new PreferencesStore(Path.Combine(lane.Before, PreferencesStore.DefaultFileName))) before = ProgressScript.Digest(copy);
                string? replayReady = null;
                var replay = new List<string>();
                var failure = ProgressScript.Run(lane.Before, lane.RoundSeed, done.Count + 1, d => replayReady = d, (_, _, d) => replay.Add(d));
                Assert.Null(failure);
                if (ready is not null) Assert.Equal(replayReady, ready);
                Assert.Equal(done, replay.Take(done.Count).ToList());

                // Before "ready": the store as before the round or as the start-up left it; after: the last reported
                // action, or the action under way when its commit came before its report.
                var allowed = ready is null
                    ? new[] { before, replayReady! }
                    : new[] { done.Count == 0 ? replayReady! : done[^1], replay[done.Count] };
                Assert.True(allowed.Contains(left), context + "the store holds part of an action (" + done.Count + " reported)");
                if (ready is null) inStartUp++;
            }
        }

        // Afterwards every save still loads cleanly with all it holds.
        foreach (var lane in lanes) Assert.Null(ProgressScript.Run(lane.Live, 1, 0, _ => { }, (_, _, _) => { }));
        // The kills really came at different moments, some of them during start-up.
        Assert.True(inStartUp > 0, "no kill came during start-up");
    }

    private static void CopyStore(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, PreferencesStore.DefaultFileName + "*"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
