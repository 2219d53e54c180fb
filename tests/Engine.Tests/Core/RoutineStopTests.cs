/*
 * Checks that stopping a routine unwinds every nested iterator, however the stop is made.
 * `Worker.Outer` waits on `Inner`, which loops forever, so two iterators with `finally` blocks are
 * open when the theory stops the routine in one of five ways. The journal then has to show both
 * blocks run exactly once, innermost first.
 */
using System.Collections;
using Our.Engine;

namespace Our.Tests.Core;

public sealed class RoutineStopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Worker : Component
    {
        public readonly List<string> Journal = new();
        public Routine? Running;
        public bool StopItself;

        public IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                // Must not appear in the journal: it would mean that the stop was treated as a
                // normal end of the inner iterator.
                Journal.Add("outer went on");
            }
            finally
            {
                Journal.Add("outer finally");
            }
        }

        private IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    // Stops the routine while this iterator is still executing, so its `finally`
                    // block cannot run until control has left it at the yield below.
                    if (StopItself) Running!.Stop();
                    yield return null;
                }
            }
            finally
            {
                Journal.Add("inner finally");
            }
        }
    }

    public static TheoryData<string> Ways => new() { "Stop", "StopAllRoutines", "deactivate", "destroy", "from inside" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Stopping_a_routine_runs_the_finally_blocks_of_its_whole_stack(string way)
    {
        var w = new SceneObject("worker").AddComponent<Worker>();
        w.Running = w.StartRoutine(w.Outer());
        _host.Step();
        _host.Step();
        Assert.Empty(w.Journal);
        switch (way)
        {
            case "Stop": w.StopRoutine(w.Running); break;
            case "StopAllRoutines": w.StopAllRoutines(); break;
            case "deactivate": w.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.DestroyImmediate(w.SceneObject); break;
            // Needs another step, because the stop is made by the body itself the next time it
            // resumes.
            case "from inside": w.StopItself = true; _host.Step(); break;
        }
        Assert.Equal(["inner finally", "outer finally"], w.Journal);
        Assert.True(w.Running!.IsDone);
        _host.Step();
        Assert.Equal(2, w.Journal.Count); // nothing runs or is disposed twice
    }
}
