using System.Collections.Concurrent;

namespace Our.Engine;

/// <summary>
/// The main thread's synchronization context: work posted from anywhere runs in the next frame's continuation
/// step, so an <c>await</c> started on the main thread comes back inside the frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Enqueue((_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null));
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next pump.</summary>
    public void Pump()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception($"main-thread continuation: {e}");
            }
        }
    }
}

/// <summary>Queues background work on the thread pool, or runs it inline when the host asks for reproducible runs.</summary>
public static class Jobs
{
    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Runtime.Current?.Options.InlineThreadPool == true)
        {
            work();
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w =>
        {
            try { w(); }
            catch (Exception e) { Log.Exception($"background job: {e}"); }
        }, work, preferLocal: false);
    }

    /// <summary>
    /// Queues a reusable work item: nothing is allocated per call. The item catches its own exceptions (one that
    /// escapes ends the process, as with any thread-pool work).
    /// </summary>
    public static void Run(IThreadPoolWorkItem work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Runtime.Current?.Options.InlineThreadPool == true)
        {
            work.Execute();
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
    }
}
