/*
 * Keeps two lists, delayed method calls and suspended routines, which the runtime works through at
 * set points of each frame. After the Tick pass, RunFrame fires the due calls and then resumes the
 * due routines; after LateTick it resumes the routines waiting for the end of the frame.
 * Cancelling a call or stopping a routine leaves its entry in the list, and the sweep that ends a
 * run drops it, so callbacks can do either while a run is under way.
 */
using System.Collections;
using System.Reflection;

namespace Our.Engine;

/// <summary>Delayed calls by method name and routines, per component, counted in scaled (or real) time.</summary>
internal sealed class Scheduler(Runtime runtime)
{
    private sealed class Pending
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less makes the call fire once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Pending> _invokes = new();
    private readonly List<Routine> _routines = new();

    // ---- delayed calls ----

    public void Invoke(Component target, string name, float seconds, float repeat)
    {
        if (target._destroyed) return;
        var method = MethodCaller.Parameterless(target.GetType(), name);
        if (method is null)
        {
            Log.Warning($"{target.GetType().Name}: Invoke of unknown method {name} ignored");
            return;
        }
        // A negative delay counts as zero. Scheduled from a Tick, a zero delay still fires in the
        // same frame, because due calls run after that pass; scheduled from a due call, it waits
        // for the next frame.
        _invokes.Add(new Pending
        {
            Target = target, Name = name, Method = method, Due = runtime.Time.ScaledTime + Math.Max(0f, seconds),
            Repeat = repeat,
        });
    }

    public void CancelInvokes(Component target, string? name)
    {
        foreach (var p in _invokes)
            if (p.Target == target && (name is null || p.Name == name)) p.Cancelled = true;
    }

    public bool IsInvoking(Component target, string? name)
    {
        foreach (var p in _invokes)
            if (!p.Cancelled && p.Target == target && (name is null || p.Name == name)) return true;
        return false;
    }

    /// <summary>Fires the delayed calls that are due, earliest first; calls scheduled meanwhile wait for their own time.</summary>
    public void RunDueInvokes()
    {
        if (_invokes.Count == 0) return;
        var now = runtime.Time.ScaledTime;
        List<Pending>? due = null;
        foreach (var p in _invokes)
            if (!p.Cancelled && p.Due <= now + 1e-9) (due ??= new()).Add(p);
        if (due is not null)
        {
            due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
            foreach (var p in due)
            {
                // An earlier call of this batch may have cancelled this one or destroyed its
                // target.
                if (p.Cancelled || p.Target._destroyed) continue;
                // Counting from the old due time avoids drift: due at 1.0 with repeat 0.5 and run
                // at 2.2, the call moves to 1.5 and fires again next frame. This happens before
                // the call, so a cancel made inside the method is not overwritten.
                if (p.Repeat > 0) p.Due += p.Repeat;
                else p.Cancelled = true;
                try
                {
                    p.Method.Invoke(p.Target, null);
                }
                catch (TargetInvocationException e)
                {
                    Log.Exception($"{p.Target.GetType().Name}.{p.Name}: {e.InnerException ?? e}");
                }
            }
        }
        _invokes.RemoveAll(static p => p.Cancelled || p.Target._destroyed);
    }

    // ---- routines ----

    public Routine? StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.SceneObject.ActiveInHierarchy || owner._destroyed)
        {
            Log.Warning($"{owner.GetType().Name}: routine not started because {owner.Name} is inactive");
            return null;
        }
        var routine = new Routine(owner, body);
        // The body runs up to its first yield right here, so a routine that ends in that step is
        // returned already done and is not listed.
        routine.Step(runtime);
        if (!routine.IsDone) _routines.Add(routine);
        return routine;
    }

    public void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void StopRoutines(SceneObject owner)
    {
        foreach (var r in _routines)
            if (r.Owner._owner == owner) r.Stop();
    }

    public void RunDueRoutines() => Resume(endOfFrame: false);

    public void RunEndOfFrameRoutines() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        // Routines started during the pass are appended past this count and wait for a later pass.
        // Removal comes after the loop, so the indices stay valid.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            var ready = endOfFrame ? r.Kind == Routine.WaitKind.EndOfFrame : r.Due(runtime);
            if (ready) r.Step(runtime);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    public void Clear()
    {
        _invokes.Clear();
        // Stopping disposes the enumerators, so their finally blocks run before the list is
        // emptied.
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }
}
