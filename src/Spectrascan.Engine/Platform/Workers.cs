using System.Collections.Concurrent;

namespace Spectrascan.Engine;

/// <summary>
/// Slow work beside the game on threads of its own: a fixed number of workers taking jobs in the
/// order they come. Nothing here runs on the shared thread pool, so a frame that waits for the pool
/// (or a burst of jobs on it) never waits for these, and these never wait for the pool. With one
/// worker the jobs run strictly one after another (the Ghostdex's file writes rely on that).
/// </summary>
public sealed class WorkerPool : IBackgroundWork, IDisposable
{
    private readonly BlockingCollection<Action> _jobs = new();
    private readonly BlockingCollection<Action> _soon = new();
    private readonly BlockingCollection<Action>[] _lanes;
    private readonly Thread[] _threads;
    private readonly string _name;
    private int _pending;
    private readonly object _idle = new();

    public WorkerPool(string name, int workers, ThreadPriority priority = ThreadPriority.BelowNormal)
    {
        if (workers < 1) throw new ArgumentOutOfRangeException(nameof(workers), "a worker pool needs at least one worker");
        _name = name;
        _lanes = [_soon, _jobs];
        _threads = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = workers == 1 ? name : $"{name} {i + 1}", Priority = priority };
            _threads[i].Start();
        }
    }

    public int Workers => _threads.Length;

    /// <summary>Jobs queued or running.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public Task<T> Run<T>(Func<T> work) => Queue(_jobs, work);

    public Task<T> RunSoon<T>(Func<T> work) => Queue(_soon, work);

    private Task<T> Queue<T>(BlockingCollection<Action> lane, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _pending);
        try
        {
            lane.Add(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception ex) { done.SetException(ex); }
            });
        }
        catch (InvalidOperationException)
        {
            Finished();
            throw new ObjectDisposedException(_name, "the workers have stopped");
        }
        return done.Task;
    }

    private void Loop()
    {
        while (true)
        {
            Action job;
            try
            {
                // The quick lane first, whenever it has a job.
                if (BlockingCollection<Action>.TryTakeFromAny(_lanes, out job!, Timeout.Infinite) < 0) return;
            }
            catch (ArgumentException) { return; } // both lanes closed and empty
            try { job(); }
            finally { Finished(); }
        }
    }

    private void Finished()
    {
        if (Interlocked.Decrement(ref _pending) != 0) return;
        lock (_idle) Monitor.PulseAll(_idle);
    }

    /// <summary>Waits until every job queued so far has run (at most <paramref name="timeout"/>); false if time ran out.</summary>
    public bool Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_idle)
        {
            while (Volatile.Read(ref _pending) > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_idle, left);
            }
        }
        return true;
    }

    /// <summary>Stops taking jobs and drops those not started (at quit, for work nobody will wait for); running ones end on their own.</summary>
    public void Abandon()
    {
        if (_jobs.IsAddingCompleted) return;
        _jobs.CompleteAdding();
        _soon.CompleteAdding();
        while (_jobs.TryTake(out _)) Finished();
        while (_soon.TryTake(out _)) Finished();
    }

    /// <summary>Finishes the queued jobs, then stops the workers.</summary>
    public void Dispose()
    {
        if (!_jobs.IsAddingCompleted) _jobs.CompleteAdding();
        if (!_soon.IsAddingCompleted) _soon.CompleteAdding();
        foreach (var t in _threads) t.Join();
    }
}

/// <summary>
/// Splits one piece of frame work (a camera picture's rows) over threads of its own, the calling
/// thread included, and returns when every part is done. Its threads wait for nothing else, so the
/// frame never queues behind the shared thread pool's jobs.
/// </summary>
public sealed class ParallelRows : IDisposable
{
    private static readonly Lazy<ParallelRows> s_shared = new(() => new ParallelRows(Math.Clamp(Environment.ProcessorCount - 1, 1, 7)));

    /// <summary>The game's one set of frame helpers.</summary>
    public static ParallelRows Shared => s_shared.Value;

    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _start = new(0);
    private readonly object _gate = new();
    private volatile Job? _current;
    private volatile bool _stopping;

    /// <summary>One call's work with its own counters: a helper that wakes late finds it used up and leaves it.</summary>
    private sealed class Job(Action<int> body, int count)
    {
        public readonly Action<int> Body = body;
        public readonly int Count = count;
        public int Next;
        public int Left = count;
        public readonly ManualResetEventSlim Done = new(false);
        public Exception? Failure;
    }

    public ParallelRows(int helpers)
    {
        _threads = new Thread[Math.Max(0, helpers)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Help) { IsBackground = true, Name = $"frame rows {i + 1}" };
            _threads[i].Start();
        }
    }

    /// <summary>Runs <paramref name="body"/> for 0 .. <paramref name="count"/> − 1, spread over the helpers and the caller.</summary>
    public void For(int count, Action<int> body)
    {
        if (count <= 0) return;
        if (count == 1 || _threads.Length == 0)
        {
            // The same report as across threads: the failure wrapped, the other parts run.
            Exception? failure = null;
            for (int i = 0; i < count; i++)
            {
                try { body(i); }
                catch (Exception ex) { failure ??= ex; }
            }
            if (failure != null) throw new AggregateException(failure);
            return;
        }
        // One piece of work at a time: a second caller waits for the first to finish.
        lock (_gate)
        {
            var job = new Job(body, count);
            _current = job;
            _start.Release(Math.Min(_threads.Length, count - 1));
            Work(job);
            job.Done.Wait();
            _current = null;
            if (job.Failure != null) throw new AggregateException(job.Failure);
        }
    }

    private void Help()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping) return;
            if (_current is { } job) Work(job);
        }
    }

    private static void Work(Job job)
    {
        while (true)
        {
            int i = Interlocked.Increment(ref job.Next) - 1;
            if (i >= job.Count) return;
            try { job.Body(i); }
            catch (Exception ex) { Interlocked.CompareExchange(ref job.Failure, ex, null); }
            if (Interlocked.Decrement(ref job.Left) == 0) job.Done.Set();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _start.Release(_threads.Length);
        foreach (var t in _threads) t.Join();
    }
}
