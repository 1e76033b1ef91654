using System.Collections.Concurrent;

namespace Lumen;

/// <summary>
/// Runs actions off the main thread, at most <see cref="MaxConcurrent"/> at once; further jobs wait in order in a queue
/// (the caller is never blocked). One runner per engine (<see cref="For(Engine)"/>); jobs run on dedicated worker
/// threads so long blocking work (unpacking archives) cannot starve the thread pool.
/// </summary>
public sealed class BackgroundJobs
{
    /// <summary>Most jobs running at the same time.</summary>
    public const int MaxConcurrent = 8;

    private readonly ConcurrentQueue<BackgroundJob> _queue = new();
    private int _workers;
    private int _pending;

    /// <summary>Jobs queued or running: zero once every job handed to <see cref="Run"/> has finished.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    public static BackgroundJobs For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new BackgroundJobs());
    }

    /// <summary>Queues <paramref name="action"/>; an exception it throws is captured in the handle and logged, never rethrown.</summary>
    public BackgroundJob Run(Action action, string name = "job")
    {
        ArgumentNullException.ThrowIfNull(action);
        var job = new BackgroundJob(action, name);
        Interlocked.Increment(ref _pending);
        _queue.Enqueue(job);
        TryAddWorker();
        return job;
    }

    private void TryAddWorker()
    {
        while (true)
        {
            var n = Volatile.Read(ref _workers);
            if (n >= MaxConcurrent || _queue.IsEmpty) return;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) != n) continue;
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = "Lumen job" };
            thread.Start();
            return;
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var job))
            {
                job.Run();
                Interlocked.Decrement(ref _pending);
            }
            Interlocked.Decrement(ref _workers);
            // A job queued between the last dequeue and the decrement would otherwise wait for the next Run call.
            if (!TryRejoin()) return;
        }
    }

    private bool TryRejoin()
    {
        while (!_queue.IsEmpty)
        {
            var n = Volatile.Read(ref _workers);
            if (n >= MaxConcurrent) return false;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) == n) return true;
        }
        return false;
    }
}
