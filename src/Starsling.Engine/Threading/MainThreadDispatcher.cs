using System.Collections.Concurrent;

namespace Starsling.Engine.Threading;

/// <summary>
/// Hands work from any thread to the main loop: posted actions run at the start of the next frame, in the order
/// they were posted (a host may also run them while it waits between frames, see <see cref="WaitForPosted"/>).
/// <see cref="Context"/> lets <c>await</c> continuations come back to the main loop the same way.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly ManualResetEventSlim posted = new(false, spinCount: 0);
    private readonly Action<Exception>? report;

    public MainThreadDispatcher() => Context = new LoopSynchronizationContext(this);

    /// <summary>A dispatcher whose actions' exceptions go to <paramref name="report"/> (a scene's).</summary>
    internal MainThreadDispatcher(Action<Exception> report)
        : this()
    {
        this.report = report;
    }

    /// <summary>A synchronization context whose posts run on the main loop.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>Number of actions waiting.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Queues <paramref name="action"/> to run on the main loop at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
        posted.Set();
    }

    /// <summary>
    /// Blocks until an action is posted (true) or <paramref name="timeout"/> has passed (false): a host waiting
    /// for its next frame can run work that arrives meanwhile at once (<see cref="RunPending"/>).
    /// </summary>
    public bool WaitForPosted(TimeSpan timeout) => !queue.IsEmpty || posted.Wait(timeout);

    /// <summary>Runs the actions queued before this call; actions they post run next frame.</summary>
    public void RunPending()
    {
        // Cleared before the count is read: an action posted from now on sets it again.
        posted.Reset();
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e) when (report is not null)
            {
                report(e);
            }
            catch (Exception e)
            {
                Application.Log(LogType.Exception, e.Message, e.ToString());
            }
        }
    }

    private sealed class LoopSynchronizationContext : SynchronizationContext
    {
        private readonly MainThreadDispatcher owner;

        public LoopSynchronizationContext(MainThreadDispatcher owner) => this.owner = owner;

        public override void Post(SendOrPostCallback d, object? state) => owner.Post(() => d(state));

        public override SynchronizationContext CreateCopy() => this;
    }
}
