/*
 * Covers the ways a component can have code run later or by name: delayed and repeating calls,
 * cancelling, messages and routines. `Target` and `Other` record the calls that reach them, while
 * `Runner` writes a step after each kind of yield, so its list shows where the routine is waiting.
 * Time moves only when a test steps the host, and the durations are chosen to fall clearly between
 * frames.
 */
using System.Collections;
using Our.Engine;

namespace Our.Tests.Core;

public sealed class SchedulingTests : IDisposable
{
    private readonly HeadlessHost _host = new(); // 1/60 s frames

    public void Dispose() => _host.Dispose();

    private sealed class Target : Component
    {
        public List<string> Calls = new();
        public void Ping() => Calls.Add("ping@" + Time.FrameCount);
        public void Pong() => Calls.Add("pong");
        public void TakeInt(int v) => Calls.Add("int:" + v);
        public void TakeFloat(float v) => Calls.Add("float:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void TakeBool(bool v) => Calls.Add("bool:" + v);
        public void TakeString(string v) => Calls.Add("string:" + v);
        /// <summary>
        /// Private on purpose: one test checks that a message reaches it all the same.
        /// </summary>
        private void Hidden() => Calls.Add("hidden");
    }

    private sealed class Other : Component
    {
        public int Pongs;
        public void Pong() => Pongs++;
    }

    [Fact]
    public void DelayedCallFiresOnADisabledComponentInScaledTime()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke(nameof(Target.Ping), 0.5f);
        t.Enabled = false;
        Time.TimeScale = 0.5f;
        _host.RunFor(0.9f); // 0.45 s of scaled time
        Assert.Empty(t.Calls);
        Assert.True(t.IsInvoking(nameof(Target.Ping)));
        // Adds 0.1 s of scaled time, for a total of 0.55 s, which passes the 0.5 s delay.
        // Disabling the component has not cancelled the call.
        _host.RunFor(0.2f);
        Assert.Single(t.Calls);
        Assert.False(t.IsInvoking(nameof(Target.Ping)));
    }

    [Fact]
    public void DelayedCallNeverFiresAfterDestruction()
    {
        var o = new SceneObject("t");
        var t = o.AddComponent<Target>();
        t.Invoke(nameof(Target.Ping), 0.1f);
        SceneObject.Destroy(o);
        // The destruction takes effect at the end of the first frame, long before the 0.1 s delay
        // is over, so the pending call has to go with the object.
        _host.RunFor(0.5f);
        Assert.Empty(t.Calls);
        Assert.False(t.IsInvoking(nameof(Target.Ping)));
    }

    [Fact]
    public void CancelOneNameOrAll()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke(nameof(Target.Ping), 0.1f);
        t.Invoke(nameof(Target.Pong), 0.1f);
        t.CancelInvoke(nameof(Target.Ping));
        _host.RunFor(0.2f);
        Assert.Equal(["pong"], t.Calls);

        t.Invoke(nameof(Target.Ping), 0.1f);
        t.Invoke(nameof(Target.Pong), 0.1f);
        t.CancelInvoke();
        _host.RunFor(0.2f);
        // Still just the entry from the first half, so cancelling without a name removed both
        // pending calls.
        Assert.Equal(["pong"], t.Calls);
    }

    [Fact]
    public void RepeatingCallAndUnknownName()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        t.InvokeRepeating(nameof(Target.Pong), 0.1f, 0.1f);
        // Calls are due at 0.1, 0.2, 0.3, 0.4 and 0.5 s, which makes five. Stopping at 0.55 s
        // keeps half an interval clear on both sides, so frame rounding cannot change the count.
        _host.RunFor(0.55f);
        Assert.Equal(5, t.Calls.Count);
        t.Invoke("NoSuchMethod", 0f);
        // Checked without a step in between: the missing name is reported when the call is
        // scheduled, not when it would have run.
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "NoSuchMethod"));
    }

    [Theory]
    [InlineData(5, "int:5")]
    [InlineData(2.5f, "float:2.5")]
    [InlineData(true, "bool:True")]
    [InlineData("hi", "string:hi")]
    public void CallByNameWithTypedArgument(object argument, string expected)
    {
        var t = new SceneObject("t").AddComponent<Target>();
        var name = argument switch { int => "TakeInt", float => "TakeFloat", bool => "TakeBool", _ => "TakeString" };
        Assert.True(t.CallMethod(name, argument));
        Assert.Equal([expected], t.Calls);
    }

    [Fact]
    public void MessagesReachEveryComponentThatHasTheMethod()
    {
        var o = new SceneObject("t");
        var t = o.AddComponent<Target>();
        var other = o.AddComponent<Other>();
        // Both components have a `Pong`, so the message must not stop at the first match. The
        // result is false only in the last case below, where no component has the method.
        Assert.True(o.SendMessage("Pong"));
        Assert.Equal(["pong"], t.Calls);
        Assert.Equal(1, other.Pongs);
        Assert.True(o.SendMessage("Hidden"));
        Assert.False(o.SendMessage("Nothing"));
    }

    private sealed class Runner : Component
    {
        public List<string> Steps = new();
        public bool Flag;

        /// <summary>
        /// Goes through each kind of wait in turn. A full run writes seven steps: start, next,
        /// seconds, flag, inner, after-inner and end-of-frame.
        /// </summary>
        public IEnumerator Body()
        {
            Steps.Add("start@" + Time.FrameCount);
            yield return null;
            Steps.Add("next@" + Time.FrameCount);
            yield return new WaitSeconds(0.1f);
            Steps.Add("seconds");
            yield return new WaitUntil(() => Flag);
            Steps.Add("flag");
            yield return Inner();
            Steps.Add("after-inner");
            yield return WaitEndOfFrame.Instance;
            Steps.Add("end-of-frame");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return null;
        }
    }

    [Fact]
    public void RoutineYieldKindsResumeInOrder()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        _host.Step();
        var startFrame = Time.FrameCount;
        var routine = r.StartRoutine(r.Body())!;
        // The body runs up to its first yield inside `StartRoutine`, so the first step is there
        // before any frame has passed.
        Assert.Equal([$"start@{startFrame}"], r.Steps);
        _host.Step();
        Assert.Equal($"next@{startFrame + 1}", r.Steps[^1]);
        _host.RunFor(0.12f);
        Assert.Equal("seconds", r.Steps[^1]);
        // Three more frames with the flag unset show that the condition really holds the routine
        // back.
        _host.Step(3);
        Assert.Equal("seconds", r.Steps[^1]);
        r.Flag = true;
        _host.Step();
        // Skips start, next and seconds. The nested routine begins in the same frame in which the
        // flag is seen, with no extra frame between them.
        Assert.Equal(["flag", "inner"], r.Steps.Skip(3).Take(2));
        // The inner routine's single yield and the wait for the end of the frame have to be over
        // within these two frames.
        _host.Step(2);
        Assert.Equal("end-of-frame", r.Steps[^1]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivatedButNotWhenTheComponentIsDisabled()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        var routine = r.StartRoutine(r.Body())!;
        r.Enabled = false;
        _host.Step();
        // One step comes from `StartRoutine` and one from the frame, so disabling the component
        // has not stopped the routine.
        Assert.Equal(2, r.Steps.Count);

        r.SceneObject.SetActive(false);
        Assert.True(routine.IsDone);
        r.SceneObject.SetActive(true);
        // Long enough for the 0.1 s wait to end, so a routine resumed by the reactivation would
        // have added "seconds".
        _host.RunFor(1f);
        Assert.Equal(2, r.Steps.Count);
        Assert.Null(new SceneObject("x") { }.AddComponent<Runner>().StartRoutineOnInactive());
    }
}

internal static class RunnerExtensions
{
    /// <summary>
    /// Deactivates the object before starting the routine. The caller expects null, meaning that no
    /// routine starts on an inactive object.
    /// </summary>
    public static Routine? StartRoutineOnInactive(this Component c)
    {
        c.SceneObject.SetActive(false);
        return c.StartRoutine(Empty());

        static IEnumerator Empty()
        {
            yield break;
        }
    }
}
