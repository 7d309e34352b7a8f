namespace Oche.Server.Storage;

/// <summary>
/// The one writer's turn, handed to urgent waiters first; every few turns a waiting ordinary
/// writer gets one, so a stream of urgent writes cannot starve the others. A waiting writer's
/// turn starts on a thread of the gate's own: the writes run one after another there, never
/// queued behind the thread pool's other work (under load that queue was a good part of the
/// gap between one write and the next), and each gives the thread back once it waits for its
/// batch's commit.
/// </summary>
internal sealed class WriterGate : IDisposable
{
    /// <summary>Urgent turns in a row after which a waiting ordinary writer goes next.</summary>
    public const int UrgentRun = 16;
    private readonly object sync = new();
    private readonly Queue<TaskCompletionSource> urgent = new(), ordinary = new();
    private readonly System.Collections.Concurrent.BlockingCollection<TaskCompletionSource> turns = new();
    private bool held;
    private int urgentInARow;

    public WriterGate()
    {
        new Thread(Run) { IsBackground = true, Name = "SQLite writer" }.Start();
    }

    private void Run()
    {
        foreach (var turn in turns.GetConsumingEnumerable())
        {
            // The waiter's continuation runs inline here; a waiter cancelled meanwhile passes its turn on.
            if (!turn.TrySetResult()) Release();
        }
    }

    public Task WaitAsync(bool isUrgent, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        TaskCompletionSource turn;
        lock (sync)
        {
            if (!held)
            {
                held = true;
                return Task.CompletedTask;
            }
            turn = new TaskCompletionSource();
            (isUrgent ? urgent : ordinary).Enqueue(turn);
        }
        if (!ct.CanBeCanceled) return turn.Task;
        // A cancelled waiter stays queued and is passed over when its turn comes.
        var registration = ct.Register(static t => ((TaskCompletionSource)t!).TrySetCanceled(), turn);
        turn.Task.ContinueWith(static (_, r) => ((CancellationTokenRegistration)r!).Dispose(), registration,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return turn.Task;
    }

    public void Release()
    {
        TaskCompletionSource? next = null;
        lock (sync)
        {
            while (next is null)
            {
                var takeOrdinary = ordinary.Count > 0 && (urgent.Count == 0 || urgentInARow >= UrgentRun);
                if (!takeOrdinary && urgent.Count == 0)
                {
                    held = false;
                    return;
                }
                var candidate = takeOrdinary ? ordinary.Dequeue() : urgent.Dequeue();
                if (candidate.Task.IsCompleted) continue;
                urgentInARow = takeOrdinary ? 0 : urgentInARow + 1;
                next = candidate;
            }
        }
        // After disposal the turn starts where it is given.
        if (!turns.TryAdd(next) && !next.TrySetResult()) Release();
    }

    public void Dispose() => turns.CompleteAdding();
}
