namespace Thornwake.Services.Relay;

// Limits that keep one source from taking what the others need: connections, guesses, memory, messages.
public sealed partial class RelayOptions
{
    /// <summary>Silence after which a connection counts as dead: its player leaves its room as if it had disconnected.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections one address may hold (open or being opened); more are refused before they take a slot.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;
    /// <summary>Authenticated connections one account may hold at once; a further one is refused.</summary>
    public int MaxConnectionsPerAccount { get; set; } = 3;
    /// <summary>Share of <see cref="RelayOptions.MaxConnections"/> that connections still introducing themselves may never take.</summary>
    public double AuthenticatedShare { get; set; } = 0.5;

    /// <summary>Wrong room passwords allowed within <see cref="RelayOptions.PasswordWindow"/> for one account, one address and one room.</summary>
    public int PasswordAttemptsPerAccount { get; set; } = 5;
    public int PasswordAttemptsPerAddress { get; set; } = 10;
    public int PasswordAttemptsPerRoom { get; set; } = 20;
    /// <summary>First wait after the tries are used up; each further lock of the same source waits twice as long, up to <see cref="PasswordLockMax"/>.</summary>
    public TimeSpan PasswordLock { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan PasswordLockMax { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Bytes of late-joiner data one room keeps, and all rooms together.</summary>
    public long MaxCacheBytesPerRoom { get; set; } = 2L << 20;
    public long MaxCacheBytes { get; set; } = 192L << 20;
    /// <summary>Memory the relay may hold for its clients (caches, queued output, connections); past it new work is refused.</summary>
    public long MemoryBudgetBytes { get; set; } = 512L << 20;
    /// <summary>Reliable datagrams a client may leave unread before the relay closes it.</summary>
    public int MaxBacklog { get; set; } = 4096;
    /// <summary>Backlog below which the next piece of a room list goes out.</summary>
    public int RoomListBacklog { get; set; } = 32;

    /// <summary>Sustained messages per second of one account, over all its connections, and its burst.</summary>
    public int AccountMessagesPerSecond { get; set; } = 600;
    public int AccountMessageBurst { get; set; } = 1200;
    /// <summary>Messages per second the relay takes from everyone together; when short, connections above an even share are cut first.</summary>
    public int RelayMessagesPerSecond { get; set; } = 200_000;

    /// <summary>Where the relay reads the accounts banned now (the backend's store); null: nobody is banned.</summary>
    public IRelayBanList? Bans { get; set; }
    /// <summary>Time between two readings of <see cref="Bans"/>.</summary>
    public TimeSpan BanRefresh { get; set; } = TimeSpan.FromSeconds(2);
}

/// <summary>The accounts banned at a moment, read by the relay every few seconds (never per message).</summary>
public interface IRelayBanList
{
    /// <summary>Account ids banned at <paramref name="now"/>. Called off the relay's loop; may take a while.</summary>
    IReadOnlyCollection<string> BannedAccounts(DateTimeOffset now);
}
