namespace Thornwake.Services.Relay;

/// <summary>
/// The relay's counters. Written by the relay's loop only; other threads read them through
/// <see cref="Snapshot"/>, which may be a few messages behind.
/// </summary>
public sealed class RelayCounters
{
    internal long ConnectionsOpen, ConnectionsTotal, Rooms, Players;
    internal long DatagramsIn, DatagramsOut, BytesIn, BytesOut, MessagesIn, MessagesOut;
    internal long Malformed, RateLimited, Oversize, Refused, OperationsRefused, Faults;
    /// <summary>Stopwatch ticks the relay's loop spent working (not sleeping).</summary>
    internal long BusyTicks;

    public RelayCountersSnapshot Snapshot() => new(
        Volatile.Read(ref ConnectionsOpen), Volatile.Read(ref ConnectionsTotal), Volatile.Read(ref Rooms), Volatile.Read(ref Players),
        Volatile.Read(ref DatagramsIn), Volatile.Read(ref DatagramsOut), Volatile.Read(ref BytesIn), Volatile.Read(ref BytesOut),
        Volatile.Read(ref MessagesIn), Volatile.Read(ref MessagesOut),
        Volatile.Read(ref Malformed), Volatile.Read(ref RateLimited), Volatile.Read(ref Oversize),
        Volatile.Read(ref Refused), Volatile.Read(ref OperationsRefused), Volatile.Read(ref Faults), Volatile.Read(ref BusyTicks));
}

/// <summary>One reading of <see cref="RelayCounters"/>.</summary>
public readonly record struct RelayCountersSnapshot(
    long ConnectionsOpen, long ConnectionsTotal, long Rooms, long Players,
    long DatagramsIn, long DatagramsOut, long BytesIn, long BytesOut, long MessagesIn, long MessagesOut,
    long Malformed, long RateLimited, long Oversize, long Refused, long OperationsRefused, long Faults, long BusyTicks)
{
    /// <summary>Messages and datagrams dropped for any reason.</summary>
    public long Dropped => Malformed + RateLimited + Oversize;

    public override string ToString() =>
        $"connections {ConnectionsOpen} (total {ConnectionsTotal}), rooms {Rooms}, players {Players}, " +
        $"messages in {MessagesIn} out {MessagesOut}, bytes in {BytesIn} out {BytesOut}, " +
        $"dropped {Dropped} (malformed {Malformed}, rate-limited {RateLimited}, oversize {Oversize}), " +
        $"refused connections {Refused}, refused operations {OperationsRefused}, faults {Faults}";
}
