using Microsoft.Extensions.Logging;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;
using Thornwake.Services.Common;

namespace Thornwake.Services.Relay;

/// <summary>What the relay keeps per connection for its limits.</summary>
sealed partial class Peer
{
    /// <summary>The remote address without its port.</summary>
    public string Address = "";
    /// <summary>Counted in its address's connections / its account's connections.</summary>
    public bool CountedAddress, CountedAccount;
    public Account? Account;
    /// <summary>Messages taken in the relay's current fairness window.</summary>
    public long WindowStamp = -1;
    public int WindowCount;
    /// <summary>Rooms of the lobby's list still to send, a piece at a time as the client reads.</summary>
    public List<Room>? RoomListQueue;
    public int RoomListAt;
}

/// <summary>One account's connections and the message budget they share.</summary>
sealed class Account(string id, double tokens, long now)
{
    public readonly string Id = id;
    public int Connections;
    public double Tokens = tokens;
    public long LastRefill = now;
}

// Connection limits, dead peers, bans, password guessing, memory and the fair message budget.
public sealed partial class RelayServer
{
    /// <summary>Estimated bytes one connection holds at the relay besides its queues.</summary>
    const long PeerBytes = 6 * 1024;
    /// <summary>Estimated bytes of one reliable datagram waiting for a slow reader.</summary>
    const long BacklogDatagramBytes = 1280;

    readonly CacheMeter _cacheMeter = new();
    readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    PasswordGuard? _passwordGuard;
    RefusalSummary? _summary;
    int _ready;
    long _heldBytes, _peakHeldBytes, _nextWatch, _nextSummaryFlush, _perAddressSeen;
    long _fragmentsSeen = UdpServerTransport.RefusedFragments, _cacheAtWatch;

    /// <summary>The last measure of what the relay holds, brought up to date for the caches (which change between measures).</summary>
    long HeldNow => _heldBytes + (_cacheMeter.Bytes - _cacheAtWatch) + (_peers.Count - _peersAtWatch) * PeerBytes;
    int _peersAtWatch;
    // fairness window
    long _windowStart, _windowMessages;
    bool _windowOpen;
    int _windowSenders, _lastWindowSenders = 1;
    // bans
    HashSet<string> _banned = new(StringComparer.Ordinal);
    volatile HashSet<string>? _freshBans;
    volatile bool _banLoading;
    long _nextBanLoad;

    /// <summary>Refusals by cause since the start.</summary>
    public RelayRefusals Refusals { get; } = new();
    /// <summary>Bytes the relay holds for its clients now (late-joiner caches, queued output, connections), as last measured.</summary>
    public long HeldBytes => Interlocked.Read(ref _heldBytes);
    /// <summary>The most <see cref="HeldBytes"/> has been.</summary>
    public long PeakHeldBytes => Interlocked.Read(ref _peakHeldBytes);
    public long MemoryBudget => _options.MemoryBudgetBytes;
    /// <summary>Bytes of late-joiner data in all rooms.</summary>
    public long CacheBytes => Interlocked.Read(ref _cacheMeter.Bytes);

    PasswordGuard Passwords => _passwordGuard ??= new PasswordGuard(_time, _options.PasswordWindow, _options.PasswordLock, _options.PasswordLockMax);
    RefusalSummary Summary => _summary ??= new RefusalSummary(_log, _time);

    /// <summary>The transport the relay makes for itself: UDP, with the fragment limit and timeout of the options.</summary>
    static IServerTransport CreateUdp(RelayOptions o)
    {
        var given = o.Udp ?? new UdpTransportOptions();
        var udp = new UdpTransportOptions
        {
            Mtu = given.Mtu,
            MaxPacketsPerPoll = given.MaxPacketsPerPoll,
            ConnectAttempts = given.ConnectAttempts,
            ReconnectDelayMs = given.ReconnectDelayMs,
            DisconnectTimeoutMs = (int)Math.Clamp(o.Timeout.TotalMilliseconds, 500, int.MaxValue),
            // A message can never be larger than a datagram the relay accepts: a fragment that
            // claims more pieces is refused before anything is put together.
            MaxFragments = given.MaxFragments > 0 ? given.MaxFragments : o.MaxDatagramBytes / Math.Max(1, given.Mtu - 100) + 2,
        };
        return new UdpServerTransport(System.Net.IPAddress.Parse(o.BindAddress), o.Port, udp)
        {
            MaxConnectionsPerAddress = o.MaxConnectionsPerAddress,
        };
    }

    void ConfigureTransport()
    {
        _transport.Timeout = _options.Timeout;
        if (_transport is UdpServerTransport udp) udp.MaxConnectionsPerAddress = _options.MaxConnectionsPerAddress;
    }

    static string AddressOf(string remote)
    {
        int colon = remote.LastIndexOf(':');
        return colon > 0 ? remote[..colon] : remote;
    }

    // ---- connections ----

    /// <summary>A new connection takes a slot only while its address and the handshake share have room and memory allows.</summary>
    bool AdmitConnection(Peer p)
    {
        p.Address = AddressOf(p.Remote);
        _perAddress.TryGetValue(p.Address, out int held);
        if (held >= _options.MaxConnectionsPerAddress)
        {
            Refused(p, RefusalCause.PerAddress, DisconnectCause.TooManyConnections, "Too many connections from this address.");
            return false;
        }
        _perAddress[p.Address] = held + 1;
        p.CountedAddress = true;
        int handshaking = _peers.Count - _ready;
        int handshakeSlots = (int)Math.Max(1, _options.MaxConnections * (1 - Math.Clamp(_options.AuthenticatedShare, 0, 1)));
        if (handshaking > handshakeSlots)
        {
            Refused(p, RefusalCause.HandshakeSlots, DisconnectCause.ServerFull, "The relay has no room for another connection.");
            return false;
        }
        if (HeldNow > _options.MemoryBudgetBytes)
        {
            Refused(p, RefusalCause.MemoryBudget, DisconnectCause.ServerFull, "The relay has no room for another connection.");
            return false;
        }
        return true;
    }

    /// <summary>An authenticated connection: refused when banned or when its account holds its share of connections.</summary>
    bool AdmitAccount(Peer p, string userId)
    {
        if (_banned.Contains(userId))
        {
            Refused(p, RefusalCause.Banned, DisconnectCause.Banned, "The account is banned.");
            return false;
        }
        if (_accounts.TryGetValue(userId, out var account) && account.Connections >= _options.MaxConnectionsPerAccount)
        {
            Refused(p, RefusalCause.PerAccount, DisconnectCause.TooManyConnections, "The account holds as many connections as allowed.");
            return false;
        }
        if (account is null) _accounts[userId] = account = new Account(userId, _options.AccountMessageBurst, _time.GetTimestamp());
        account.Connections++;
        p.Account = account;
        p.CountedAccount = true;
        _ready++;
        return true;
    }

    /// <summary>Gives back what a closed connection held in the limits.</summary>
    void ReleaseLimits(Peer p)
    {
        if (p.CountedAddress)
        {
            p.CountedAddress = false;
            if (_perAddress.TryGetValue(p.Address, out int n) && n > 1) _perAddress[p.Address] = n - 1;
            else _perAddress.Remove(p.Address);
        }
        if (p.CountedAccount)
        {
            p.CountedAccount = false;
            _ready--;
            if (p.Account is { } a) a.Connections--;
        }
        p.RoomListQueue = null;
    }

    void Refused(Peer p, RefusalCause cause, DisconnectCause disconnect, string message)
    {
        Refusals.Add(cause);
        Counters.Refused++;
        if (Summary.ShouldLog(cause.ToString(), p.Address.Length > 0 ? p.Address : AddressOf(p.Remote)))
            _log.LogInformation("Refused connection {Connection} from {Address}: {Cause}", p.Id, p.Address, disconnect);
        Close(p, disconnect, message);
    }

    void TimedOut(Peer p)
    {
        Refusals.Add(RefusalCause.Timeout);
        if (Summary.ShouldLog("timeout", p.Address))
            _log.LogInformation("Connection {Connection} ({User}) fell silent; dropped after the timeout", p.Id, p.UserId);
    }

    // ---- messages ----

    enum Admission : byte { Taken, OverOwnRate, RelayShort }

    /// <summary>What a message costs of the budgets: one, and one more for each 2 KiB, so large messages count for what they carry.</summary>
    static int MessageCost(int bytes) => 1 + bytes / 2048;

    /// <summary>Takes a message of <paramref name="cost"/> from the connection's, its account's and the relay's budgets.</summary>
    Admission AdmitMessage(Peer p, int cost)
    {
        if (p.Tokens < cost) return Admission.OverOwnRate;
        long now = _time.GetTimestamp();
        if (p.Account is { } a)
        {
            double seconds = (double)(now - a.LastRefill) / _time.TimestampFrequency;
            a.LastRefill = now;
            a.Tokens = Math.Min(_options.AccountMessageBurst, a.Tokens + seconds * _options.AccountMessagesPerSecond);
            if (a.Tokens < cost) return Admission.OverOwnRate;
        }
        // The relay's budget in windows of 0.1 s: while it lasts everyone is served; past it only
        // connections below an even share of the window are, so a flood spread over many
        // connections is what gets cut.
        long window = _time.TimestampFrequency / 10;
        if (!_windowOpen || now - _windowStart >= window)
        {
            _windowOpen = true;
            _lastWindowSenders = Math.Max(1, _windowSenders);
            _windowSenders = 0;
            _windowMessages = 0;
            _windowStart = now;
        }
        if (p.WindowStamp != _windowStart)
        {
            p.WindowStamp = _windowStart;
            p.WindowCount = 0;
            _windowSenders++;
        }
        long budget = Math.Max(1, _options.RelayMessagesPerSecond / 10);
        if (_windowMessages >= budget)
        {
            long share = budget / Math.Max(_lastWindowSenders, _windowSenders);
            if (p.WindowCount >= share) return Admission.RelayShort;
        }
        p.WindowCount += cost;
        _windowMessages += cost;
        p.Tokens -= cost;
        if (p.Account is { } account) account.Tokens -= cost;
        return Admission.Taken;
    }

    // ---- passwords ----

    /// <summary>False (and the join refused) while the account, the address or the room waits after wrong passwords.</summary>
    bool PasswordAllowed(Peer p, Room room, RoomOperation op)
    {
        var wait = Max(Passwords.Locked("a:" + p.UserId), Passwords.Locked("i:" + p.Address), Passwords.Locked("r:" + room.Space.Version + "/" + room.Name));
        if (wait <= TimeSpan.Zero) return true;
        Refusals.Add(RefusalCause.PasswordLocked);
        if (Summary.ShouldLog("password locked", p.Address))
            _log.LogInformation("Room {Room}: join by {User} refused for {Seconds} s more after wrong passwords", room.Name, p.UserId, Math.Ceiling(wait.TotalSeconds));
        JoinFailed(p, op, ErrorCode.RateLimited, "Too many wrong passwords; try again later.");
        return false;
    }

    void PasswordFailed(Peer p, Room room)
    {
        Refusals.Add(RefusalCause.WrongPassword);
        if (Summary.ShouldLog("wrong password", p.Address))
            _log.LogInformation("Wrong password for room {Room} from {User}", room.Name, p.UserId);
        Passwords.Fail("a:" + p.UserId, _options.PasswordAttemptsPerAccount);
        Passwords.Fail("i:" + p.Address, _options.PasswordAttemptsPerAddress);
        Passwords.Fail("r:" + room.Space.Version + "/" + room.Name, _options.PasswordAttemptsPerRoom);
    }

    static TimeSpan Max(TimeSpan a, TimeSpan b, TimeSpan c) => a > b ? (a > c ? a : c) : (b > c ? b : c);

    // ---- room lists ----

    /// <summary>Queues a lobby's whole list for a client that joined it; pieces leave as it reads them.</summary>
    void QueueRoomList(Peer p, Lobby lobby)
    {
        p.RoomListQueue = lobby.Rooms.Where(r => r.IsVisible).ToList();
        p.RoomListAt = 0;
        FeedRoomList(p, first: true);
    }

    /// <summary>The room changes of a push, for a client whose whole list is still on its way: they join its queue.</summary>
    static bool DeferRoomChanges(Peer p, IEnumerable<Room> changed)
    {
        if (p.RoomListQueue is not { } q) return false;
        q.AddRange(changed);
        return true;
    }

    void FeedRoomLists()
    {
        foreach (var p in _peers.Values)
            if (p.RoomListQueue is not null) FeedRoomList(p, first: false);
    }

    void FeedRoomList(Peer p, bool first)
    {
        var q = p.RoomListQueue!;
        while (first || _transport.Backlog(p.Id) < _options.RoomListBacklog)
        {
            int take = Math.Min(RoomListPiece, q.Count - p.RoomListAt);
            var piece = new List<RoomEntry>(take);
            for (int i = 0; i < take; i++)
            {
                var r = q[p.RoomListAt + i];
                piece.Add(r.Entry(r.Removed || !r.IsVisible));
            }
            p.RoomListAt += take;
            bool more = p.RoomListAt < q.Count;
            _msg.Clear();
            RoomListMsg.Write(_msg, true, piece, more);
            Append(p, Delivery.Reliable, _msg.WrittenSpan);
            FlushPeer(p);
            if (!more) { p.RoomListQueue = null; return; }
            first = false;
        }
    }

    // ---- housekeeping: slow readers, memory, bans ----

    void Watch(long now)
    {
        if (now < _nextWatch) return;
        _nextWatch = now + _time.TimestampFrequency / 10;
        long held = _cacheMeter.Bytes + _peers.Count * PeerBytes;
        List<Peer>? slow = null;
        foreach (var p in _peers.Values)
        {
            int backlog = _transport.Backlog(p.Id);
            held += backlog * BacklogDatagramBytes + (p.RoomListQueue?.Count ?? 0) * 8L;
            if (backlog > _options.MaxBacklog) (slow ??= new()).Add(p);
        }
        if (held > _options.MemoryBudgetBytes)
        {
            // Over the budget: the clients that leave the most unread go first, until it fits.
            foreach (var p in _peers.Values.Where(p => p.State != PeerState.Closed).OrderByDescending(p => _transport.Backlog(p.Id)).ToList())
            {
                int backlog = _transport.Backlog(p.Id);
                if (held <= _options.MemoryBudgetBytes || backlog * BacklogDatagramBytes < _options.MemoryBudgetBytes / 1024) break;
                if (slow?.Contains(p) == true) continue;
                (slow ??= new()).Add(p);
                held -= backlog * BacklogDatagramBytes;
            }
        }
        Interlocked.Exchange(ref _heldBytes, held);
        _cacheAtWatch = _cacheMeter.Bytes;
        _peersAtWatch = _peers.Count;
        if (held > _peakHeldBytes) Interlocked.Exchange(ref _peakHeldBytes, held);
        if (slow is not null)
            foreach (var p in slow)
            {
                Refusals.Add(RefusalCause.SlowReader);
                if (Summary.ShouldLog("slow reader", p.Address))
                    _log.LogWarning("Connection {Connection} ({User}) closed: {Backlog} datagrams left unread", p.Id, p.UserId, _transport.Backlog(p.Id));
                Close(p, DisconnectCause.SlowReader, "Too much left unread.");
            }
        if (_transport is UdpServerTransport udp)
        {
            // Refusals the UDP transport makes before the relay sees anything.
            long fragments = UdpServerTransport.RefusedFragments, perAddress = udp.RejectedPerAddress;
            Refusals.Add(RefusalCause.Oversize, Math.Max(0, fragments - _fragmentsSeen));
            Refusals.Add(RefusalCause.PerAddress, perAddress - _perAddressSeen);
            _fragmentsSeen = fragments;
            _perAddressSeen = perAddress;
        }
        ForgetIdleAccounts(now);
        RefreshBans(now);
        if (_summary is not null && now >= _nextSummaryFlush)
        {
            _nextSummaryFlush = now + _time.TimestampFrequency;
            _summary.Flush();
        }
    }

    void ForgetIdleAccounts(long now)
    {
        if (_accounts.Count == 0) return;
        List<string>? idle = null;
        foreach (var (id, a) in _accounts)
        {
            if (a.Connections > 0) continue;
            double seconds = (double)(now - a.LastRefill) / _time.TimestampFrequency;
            if (a.Tokens + seconds * _options.AccountMessagesPerSecond >= _options.AccountMessageBurst) (idle ??= new()).Add(id);
        }
        if (idle is not null) foreach (var id in idle) _accounts.Remove(id);
    }

    /// <summary>Reads the ban list now and then: on the relay's own loop in the background, on a pumped relay at once.</summary>
    void RefreshBans(long now)
    {
        if (_freshBans is { } fresh)
        {
            _freshBans = null;
            ApplyBans(fresh);
        }
        if (_options.Bans is not { } bans || now < _nextBanLoad || _banLoading) return;
        _nextBanLoad = now + (long)(_options.BanRefresh.TotalSeconds * _time.TimestampFrequency);
        var at = _time.GetUtcNow();
        if (_loop is null)
        {
            if (LoadBans(bans, at) is { } set) ApplyBans(set);
            return;
        }
        _banLoading = true;
        Task.Run(() =>
        {
            try { if (LoadBans(bans, at) is { } set) _freshBans = set; }
            finally { _banLoading = false; }
        });
    }

    HashSet<string>? LoadBans(IRelayBanList bans, DateTimeOffset at)
    {
        try { return new HashSet<string>(bans.BannedAccounts(at), StringComparer.Ordinal); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The list stays as it was until the store answers again.
            _log.LogWarning("Reading the ban list failed: {Message}", e.Message);
            return null;
        }
    }

    void ApplyBans(HashSet<string> set)
    {
        if (set.SetEquals(_banned)) return;
        _banned = set;
        if (set.Count == 0) return;
        List<Peer>? bannedPeers = null;
        foreach (var p in _peers.Values)
            if (p.State == PeerState.Ready && set.Contains(p.UserId)) (bannedPeers ??= new()).Add(p);
        if (bannedPeers is null) return;
        foreach (var p in bannedPeers)
        {
            Refusals.Add(RefusalCause.Banned);
            _log.LogInformation("Connection {Connection} ({User}) closed: the account is banned", p.Id, p.UserId);
            Close(p, DisconnectCause.Banned, "The account is banned.");
        }
    }

    // ---- late-joiner cache ----

    /// <summary>True when a room may keep no more: its own cap, the relay's cap or the memory budget.</summary>
    bool CacheCapped(Room room)
    {
        room.Cache.Meter ??= _cacheMeter;
        return room.Cache.Bytes >= _options.MaxCacheBytesPerRoom
            || _cacheMeter.Bytes >= _options.MaxCacheBytes
            || HeldNow >= _options.MemoryBudgetBytes - _options.MemoryBudgetBytes / 8; // an eighth stays for connections and output
    }
}
