namespace Thornwake.Services.Relay;

/// <summary>Why the relay refused a connection, an operation or a message (counted per cause).</summary>
public enum RefusalCause
{
    /// <summary>A connection above its address's share (counted by the UDP transport).</summary>
    PerAddress,
    /// <summary>An account's further connection.</summary>
    PerAccount,
    /// <summary>No slot left for connections still introducing themselves.</summary>
    HandshakeSlots,
    /// <summary>No introduction within the handshake window.</summary>
    HandshakeTimeout,
    /// <summary>A login or a player of a banned account.</summary>
    Banned,
    /// <summary>A wrong room password.</summary>
    WrongPassword,
    /// <summary>A room join refused while its account, address or room waits after wrong passwords.</summary>
    PasswordLocked,
    /// <summary>A datagram larger than the limit.</summary>
    Oversize,
    /// <summary>A client closed for leaving too much unread.</summary>
    SlowReader,
    /// <summary>A connection that fell silent.</summary>
    Timeout,
    /// <summary>Late-joiner data refused by a room's, the relay's or the memory budget's cap.</summary>
    CacheFull,
    /// <summary>A message over its connection's or account's rate.</summary>
    RateLimited,
    /// <summary>A message over an even share while the relay as a whole was short.</summary>
    RelayBusy,
    /// <summary>Other refused logins (token, version, application).</summary>
    Login,
    /// <summary>A connection refused while the relay holds its whole memory budget.</summary>
    MemoryBudget,
}

/// <summary>Refusals by cause. Written by the relay's loop; read from any thread.</summary>
public sealed class RelayRefusals
{
    readonly long[] _counts = new long[Enum.GetValues<RefusalCause>().Length];

    internal void Add(RefusalCause cause, long n = 1) => Interlocked.Add(ref _counts[(int)cause], n);

    public long this[RefusalCause cause] => Volatile.Read(ref _counts[(int)cause]);

    /// <summary>Every cause with its count, zeros included.</summary>
    public IReadOnlyList<KeyValuePair<RefusalCause, long>> Snapshot()
        => Enum.GetValues<RefusalCause>().Select(c => new KeyValuePair<RefusalCause, long>(c, this[c])).ToArray();

    public override string ToString() => string.Join(", ", Snapshot().Where(kv => kv.Value > 0).Select(kv => $"{kv.Key} {kv.Value}"));
}
