using System.Collections;

namespace Our.Engine;

/// <summary>Yield this from a routine to wait the given seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait the given seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume after every LateTick of the frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>A wait that a routine keeps yielding on while <see cref="KeepWaiting"/> is true, checked once per frame.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// A running routine. Yield null for the next frame, a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, any <see cref="IWait"/>, another routine (to wait for its end) or a nested
/// enumerator (run inline).
/// </summary>
public sealed class Routine : IWait
{
    internal enum WaitKind { NextFrame, Scaled, Real, EndOfFrame, Condition, Done }

    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Component Owner;
    internal WaitKind Kind;
    internal double Until;
    internal IWait? Condition;
    internal long YieldFrame;
    private bool _stepping;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public bool IsDone => Kind == WaitKind.Done;

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>
    /// Ends the routine: every enumerator it is running (nested ones included) is disposed, innermost first, so
    /// their <c>finally</c> blocks run. Stopped from inside its own step, it is disposed once that step returns.
    /// </summary>
    public void Stop()
    {
        Kind = WaitKind.Done;
        if (!_stepping) DisposeStack();
    }

    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception($"stopping a routine of {Owner.GetType().Name} on {Owner.Name}: {ex}");
            }
        }
    }

    /// <summary>Runs the routine to its next yield.</summary>
    internal void Step(Runtime runtime)
    {
        _stepping = true;
        try
        {
            StepCore(runtime);
        }
        finally
        {
            _stepping = false;
            if (Kind == WaitKind.Done) DisposeStack();
        }
    }

    private void StepCore(Runtime runtime)
    {
        while (Kind != WaitKind.Done)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception($"routine of {Owner.GetType().Name} on {Owner.Name}: {e}");
                Kind = WaitKind.Done;
                return;
            }
            if (Kind == WaitKind.Done) return; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Kind = WaitKind.Done;
                    return;
                }
                continue;
            }
            YieldFrame = runtime.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    Kind = WaitKind.Scaled;
                    Until = runtime.Time.ScaledTime + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    Kind = WaitKind.Real;
                    Until = runtime.Time.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return;
                case IWait w:
                    Kind = WaitKind.Condition;
                    Condition = w;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Whether the routine's wait is over at the frame's routine step.</summary>
    internal bool Due(Runtime runtime)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame:
                return runtime.Time.FrameCount > YieldFrame;
            case WaitKind.Scaled:
                return runtime.Time.ScaledTime >= Until - 1e-9;
            case WaitKind.Real:
                return runtime.Time.RealtimeSinceStartup >= Until - 1e-9;
            case WaitKind.Condition:
                if (runtime.Time.FrameCount <= YieldFrame && Condition is not Routine) return false;
                try
                {
                    return !Condition!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception($"routine wait of {Owner.GetType().Name}: {e}");
                    Stop();
                    return false;
                }
            default:
                return false;
        }
    }
}
