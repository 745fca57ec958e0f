/*
 * Declares the relay's tunable limits, each with a key, a default, a range and a help text, and
 * copies their current values into a RelayOptions object. Apply is the bridge: it reads each
 * setting from the store and converts whole seconds, KiB and MiB into the time spans and byte
 * counts the options hold. Options it does not assign, such as the per-connection message rate and
 * burst, keep the values they had.
 */
using Thornwake.Engine;

namespace Thornwake.Services.Relay;

/// <summary>The relay's limits as settings (<c>--set relay.timeoutSeconds=20</c>, a config file), applied to its options by the hosts.</summary>
public static class RelaySettings
{
    public static readonly Setting<int> TimeoutSeconds = Setting.Int("relay.timeoutSeconds", 10, "relay", 1, 600,
        "seconds of silence after which the relay drops a connection (its player leaves its room)");
    /// <summary>
    /// Zero is allowed and gives an empty grace window.
    /// </summary>
    public static readonly Setting<int> GraceSeconds = Setting.Int("relay.graceSeconds", 20, "relay", 0, 600,
        "seconds a player whose connection timed out keeps its seat for a reconnection");
    public static readonly Setting<int> ConnectionsPerAddress = Setting.Int("relay.connectionsPerAddress", 32, "relay", 1, 100_000,
        "connections one address may hold");
    public static readonly Setting<int> ConnectionsPerAccount = Setting.Int("relay.connectionsPerAccount", 3, "relay", 1, 1000,
        "connections one account may hold");
    public static readonly Setting<int> HandshakeSeconds = Setting.Int("relay.handshakeSeconds", 3, "relay", 1, 60,
        "seconds a new connection has to introduce itself");
    /// <summary>
    /// A fraction, not a percentage: 0.5 of 100 slots is 50. The range ends below 1, so some slots
    /// stay open to connections not yet authenticated.
    /// </summary>
    public static readonly Setting<float> AuthenticatedShare = Setting.Float("relay.authenticatedShare", 0.5f, "relay", 0f, 0.95f,
        "share of the connection slots kept for authenticated players");
    public static readonly Setting<int> PasswordTriesPerAccount = Setting.Int("relay.passwordTriesPerAccount", 5, "relay", 1, 1000,
        "wrong room passwords one account may try in 30 s before it waits");
    public static readonly Setting<int> PasswordTriesPerAddress = Setting.Int("relay.passwordTriesPerAddress", 10, "relay", 1, 1000,
        "wrong room passwords one address may try in 30 s before it waits");
    public static readonly Setting<int> PasswordTriesPerRoom = Setting.Int("relay.passwordTriesPerRoom", 20, "relay", 1, 10_000,
        "wrong passwords one room may see in 30 s before joining it waits");
    /// <summary>
    /// The default of 2048 KiB is 2 MiB, and the upper bound of 1 &lt;&lt; 20 KiB is 1 GiB.
    /// </summary>
    public static readonly Setting<int> CacheKiBPerRoom = Setting.Int("relay.cacheKiBPerRoom", 2048, "relay", 16, 1 << 20,
        "KiB of late-joiner data one room keeps");
    /// <summary>
    /// Shared by all rooms: at the defaults, 96 rooms with full 2 MiB caches reach 192 MiB, so
    /// raising the room limit alone lets fewer rooms fill theirs.
    /// </summary>
    public static readonly Setting<int> CacheMiB = Setting.Int("relay.cacheMiB", 192, "relay", 1, 1 << 16,
        "MiB of late-joiner data all rooms keep together");
    public static readonly Setting<int> MemoryBudgetMiB = Setting.Int("relay.memoryBudgetMiB", 512, "relay", 16, 1 << 16,
        "MiB the relay may hold for its clients before it refuses new work");
    /// <summary>
    /// Also sets the account's burst, which Apply derives from it.
    /// </summary>
    public static readonly Setting<int> AccountMessagesPerSecond = Setting.Int("relay.accountMessagesPerSecond", 600, "relay", 10, 1_000_000,
        "messages per second one account may send over all its connections");
    /// <summary>
    /// One total for all accounts: at the defaults, about 333 accounts sending at their full 600
    /// per second would reach it.
    /// </summary>
    public static readonly Setting<int> RelayMessagesPerSecond = Setting.Int("relay.messagesPerSecond", 200_000, "relay", 100, 100_000_000,
        "messages per second the relay takes from everyone together");
    public static readonly Setting<int> BanRefreshSeconds = Setting.Int("relay.banRefreshSeconds", 2, "relay", 1, 3600,
        "seconds between two readings of the ban list");

    /// <summary>Sets the options from the store (defaults where nothing is set).</summary>
    public static void Apply(SettingsStore s, RelayOptions o)
    {
        // Overwrites the options it covers even where the store holds nothing, so a value set in
        // code beforehand is replaced by the setting's default.
        o.Timeout = TimeSpan.FromSeconds(s.Get(TimeoutSeconds));
        o.GraceWindow = TimeSpan.FromSeconds(s.Get(GraceSeconds));
        o.MaxConnectionsPerAddress = s.Get(ConnectionsPerAddress);
        o.MaxConnectionsPerAccount = s.Get(ConnectionsPerAccount);
        o.HandshakeTimeout = TimeSpan.FromSeconds(s.Get(HandshakeSeconds));
        o.AuthenticatedShare = s.Get(AuthenticatedShare);
        o.PasswordAttemptsPerAccount = s.Get(PasswordTriesPerAccount);
        o.PasswordAttemptsPerAddress = s.Get(PasswordTriesPerAddress);
        o.PasswordAttemptsPerRoom = s.Get(PasswordTriesPerRoom);
        o.MaxCacheBytesPerRoom = s.Get(CacheKiBPerRoom) * 1024L;
        // The long factor matters: the largest value, 65,536 MiB, is 2^36 bytes and would overflow
        // an int. The memory budget below needs it for the same reason.
        o.MaxCacheBytes = s.Get(CacheMiB) * (1L << 20);
        o.MemoryBudgetBytes = s.Get(MemoryBudgetMiB) * (1L << 20);
        o.AccountMessagesPerSecond = s.Get(AccountMessagesPerSecond);
        // Must follow the line above, whose result it doubles: 600 per second gives a burst of
        // 1,200. Even the top rate of 1,000,000 stays within an int.
        o.AccountMessageBurst = 2 * o.AccountMessagesPerSecond;
        o.RelayMessagesPerSecond = s.Get(RelayMessagesPerSecond);
        o.BanRefresh = TimeSpan.FromSeconds(s.Get(BanRefreshSeconds));
    }
}
