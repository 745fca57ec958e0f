/*
 * Writes the relay's refusal counts and held memory to a metrics text: one counter sample per
 * cause, zeros included, then gauges for what is held now, the peak, the budget and the
 * late-joiner caches.
 */
using Thornwake.Services.Common;

namespace Thornwake.Services.Relay;

/// <summary>The relay's limits as metrics: refusals by cause and the memory it holds against its budget.</summary>
public static class RelayLimitMetrics
{
    public const string Refusals = "thornwake_relay_limit_refusals_total";
    public const string HeldBytes = "thornwake_relay_memory_held_bytes";

    public static void Write(MetricsText m, RelayServer relay)
    {
        bool first = true;
        foreach (var (cause, count) in relay.Refusals.Snapshot())
        {
            // Samples of different causes share one metric name and differ by the cause label, so
            // only the first carries the help text.
            m.Counter(Refusals, first ? "Connections, logins, joins and messages the relay's limits refused, by cause." : "", count, ("cause", cause.ToString()));
            first = false;
        }
        m.Gauge(HeldBytes, "Memory the relay holds for its clients (caches, queued output, connections).", relay.HeldBytes)
         .Gauge("thornwake_relay_memory_peak_held_bytes", "The most the relay has held since the start.", relay.PeakHeldBytes)
         .Gauge("thornwake_relay_memory_budget_bytes", "The relay's memory budget.", relay.MemoryBudget)
         .Gauge("thornwake_relay_cache_bytes", "Late-joiner data in all rooms.", relay.CacheBytes);
    }
}
