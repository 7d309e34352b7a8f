using System.Collections.Concurrent;
using Oche.Server.Storage;

namespace Oche.Server.Tests;

/// <summary>The writer's turn: urgent writers first, ordinary ones not starved, given-up waiters passed over.</summary>
public sealed class WriterGateTests
{
    [Fact]
    public async Task Turns_go_to_urgent_writers_first_and_let_an_ordinary_one_in_after_a_run()
    {
        using var gate = new WriterGate();
        await gate.WaitAsync(false, CancellationToken.None);
        var order = new ConcurrentQueue<(string Name, string? Thread)>();
        using var givenUp = new CancellationTokenSource();

        async Task Turn(string name, bool urgent, CancellationToken ct = default)
        {
            // Without the test runner's context, as in the service, where nothing captures the continuation.
            await gate.WaitAsync(urgent, ct).ConfigureAwait(false);
            order.Enqueue((name, Thread.CurrentThread.Name));
            gate.Release();
        }

        // Queued in this order while the gate is held.
        var turns = new List<Task> { Turn("o1", false), Turn("gone", false, givenUp.Token), Turn("o2", false) };
        turns.AddRange(Enumerable.Range(1, WriterGate.UrgentRun + 2).Select(n => Turn($"u{n}", true)));
        givenUp.Cancel();
        gate.Release();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => turns[1]);
        await Task.WhenAll(turns.Where((_, i) => i != 1));
        var expected = Enumerable.Range(1, WriterGate.UrgentRun).Select(n => $"u{n}")
            .Append("o1").Append($"u{WriterGate.UrgentRun + 1}").Append($"u{WriterGate.UrgentRun + 2}").Append("o2");
        Assert.Equal(expected, order.Select(o => o.Name));
        // A writer that waited runs on the gate's own thread, not queued behind the thread pool's work.
        Assert.All(order, o => Assert.Equal("SQLite writer", o.Thread));

        // Free again: the next writer takes the turn at once, where it is.
        var free = gate.WaitAsync(true, CancellationToken.None);
        Assert.True(free.IsCompletedSuccessfully);
        gate.Release();
    }
}
