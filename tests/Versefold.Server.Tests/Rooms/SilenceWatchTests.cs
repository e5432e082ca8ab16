/*
 * Checks that the silence watch survives a connection whose Abort throws because it has already
 * ended. A hand-moved clock makes the connection overdue, and the test calls DropSilent itself, so
 * nothing depends on real time passing. The fake connection records the attempt before it throws,
 * which shows that the failing path was really taken.
 */
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Versefold.Server.Rooms;

namespace Versefold.Server.Tests.Rooms;

public sealed class SilenceWatchTests
{
    [Fact]
    public async Task A_connection_that_ends_as_it_is_dropped_does_not_fault_the_timer()
    {
        var clock = new ManualClock();
        await using var watch = new SilenceWatch(new RoomServiceOptions { ClientTimeoutSeconds = 1 }, clock);
        var connection = new EndedConnection();
        // Keeps the connection's handler unfinished, so it is still being watched when DropSilent
        // runs.
        var held = new TaskCompletionSource();
        var running = watch.RunAsync(connection, _ => held.Task);

        // Two seconds without activity exceed the one-second timeout.
        clock.Advance(TimeSpan.FromSeconds(2));
        watch.DropSilent();

        Assert.True(connection.AbortTried);
        // The entry is gone although Abort threw and the handler has not yet returned.
        Assert.Equal(0, watch.Count);
        held.SetResult();
        await running;
    }

    /// <summary>A connection whose features are gone already, as after Kestrel disposed it.</summary>
    private sealed class EndedConnection : ConnectionContext
    {
        public bool AbortTried { get; private set; }

        public override string ConnectionId { get; set; } = "ended";

        public override IFeatureCollection Features { get; } = new FeatureCollection();

        public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();

        public override IDuplexPipe Transport { get; set; } = null!;

        public override void Abort(ConnectionAbortedException abortReason)
        {
            AbortTried = true;
            throw new ObjectDisposedException("Collection");
        }
    }

    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// Makes one timestamp unit equal one TimeSpan tick, so Advance can add ticks directly: 2 s
        /// adds 20,000,000.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
