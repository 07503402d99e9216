using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace PitLark.Server.Verification;

/// <summary>The pool has as many plays waiting as its settings allow.</summary>
public sealed class PoolBusyException() : Exception("the verification pool is full");

/// <summary>
/// Runs the game's headless work (re-plays, bot ghosts) on a fixed number of dedicated threads, never on a
/// request's thread: a request awaits its job without holding a thread. The worker count is the CPU cores
/// the work may take; jobs beyond the queue's limit are refused at once rather than piling up.
/// </summary>
public sealed class VerificationPool : IDisposable
{
    private abstract class Job
    {
        public abstract void Run();
    }

    private sealed class Job<T>(Func<CancellationToken, T> work, CancellationToken ct) : Job
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run()
        {
            if (ct.IsCancellationRequested)
            {
                Done.TrySetCanceled(ct);
                return;
            }
            try
            {
                Done.TrySetResult(work(ct));
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                Done.TrySetCanceled(ct);
            }
            catch (Exception e)
            {
                Done.TrySetException(e);
            }
        }
    }

    private readonly BlockingCollection<Job> _queue = new(new ConcurrentQueue<Job>());
    private readonly Thread[] _workers;
    private int _waiting;
    private readonly int _queueLimit;
    private long _completed;

    public VerificationPool(IOptions<GameServerOptions> options) : this(options.Value.EffectiveVerificationWorkers, options.Value.VerificationQueueLimit)
    {
    }

    public VerificationPool(int workers, int queueLimit)
    {
        _queueLimit = Math.Max(1, queueLimit);
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "pitlark-verify-" + i, Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;

    /// <summary>Jobs queued or running.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    public long Completed => Interlocked.Read(ref _completed);

    /// <summary>Runs <paramref name="work"/> on a worker; throws <see cref="PoolBusyException"/> when the queue is full.</summary>
    public Task<T> RunAsync<T>(Func<CancellationToken, T> work, CancellationToken ct = default)
    {
        if (Interlocked.Increment(ref _waiting) > _queueLimit)
        {
            Interlocked.Decrement(ref _waiting);
            throw new PoolBusyException();
        }
        var job = new Job<T>(work, ct);
        try
        {
            _queue.Add(job, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref _waiting);
            throw new ObjectDisposedException(nameof(VerificationPool));
        }
        return job.Done.Task;
    }

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            job.Run();
            Interlocked.Decrement(ref _waiting);
            Interlocked.Increment(ref _completed);
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var t in _workers) t.Join(TimeSpan.FromSeconds(10));
    }
}
