using System.Net;
using System.Net.Sockets;

namespace Thornwake.Services.Backend;

/// <summary>
/// A fixed-window counter per remote network: IPv4 addresses one by one, IPv6 by /64 (what one
/// subscriber usually holds). Driven by the backend's clock, so tests can step it.
/// </summary>
internal sealed class LoginRateLimiter(int permits, TimeSpan window, TimeProvider clock)
{
    const int PruneThreshold = 10_000;

    readonly Lock _gate = new();
    readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);

    /// <summary>Takes one permit for <paramref name="address"/>; when none is left, gives how long until the next.</summary>
    public bool TryAcquire(IPAddress? address, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (permits == 0) return true;
        string key = PartitionKey(address);
        DateTimeOffset now = clock.GetUtcNow();
        lock (_gate)
        {
            if (_windows.Count >= PruneThreshold) Prune(now);
            if (!_windows.TryGetValue(key, out var entry) || now - entry.Start >= window)
                entry = (now, 0);
            if (entry.Count >= permits)
            {
                retryAfter = entry.Start + window - now;
                return false;
            }
            _windows[key] = (entry.Start, entry.Count + 1);
            return true;
        }
    }

    void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in _windows)
            if (now - entry.Start >= window) _windows.Remove(key);
    }

    internal static string PartitionKey(IPAddress? address)
    {
        if (address is null) return "?";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
