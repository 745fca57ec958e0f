using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.Host;

/// <summary>
/// One client's record of the remote calls it refused: how many of each call, and how many
/// from each sender. The first <see cref="LoggedPerCall"/> refusals of each call are written
/// to the log as warnings; later ones are only counted, so a client that floods bad calls
/// cannot flood the log.
/// </summary>
public sealed class RefusalLog
{
    /// <summary>Refusals of one call that are written to the log; the rest are counted.</summary>
    public const int LoggedPerCall = 3;

    static readonly ContextStatic<RefusalLog> s_logs = new();

    readonly Dictionary<string, int> _byCall = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> _bySender = new();

    /// <summary>The log of <paramref name="ctx"/>, made on first use.</summary>
    public static RefusalLog For(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        if (s_logs.In(ctx) is { } log) return log;
        log = new RefusalLog();
        using (ctx.Enter()) s_logs.Value = log;
        return log;
    }

    /// <summary>The current client's log.</summary>
    public static RefusalLog Current => For(ClientContext.Current);

    /// <summary>Every refusal so far.</summary>
    public int Total { get; private set; }

    /// <summary>Refusals of the call <paramref name="call"/>.</summary>
    public int Count(string call) => _byCall.GetValueOrDefault(call);

    /// <summary>Refusals of calls sent by actor <paramref name="actor"/>.</summary>
    public int CountFrom(int actor) => _bySender.GetValueOrDefault(actor);

    /// <summary>Counts one refusal and logs it while the call has had fewer than <see cref="LoggedPerCall"/>.</summary>
    public void Add(string call, int senderActor, string sender, string reason, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(log);
        int n = _byCall.GetValueOrDefault(call) + 1;
        _byCall[call] = n;
        _bySender[senderActor] = _bySender.GetValueOrDefault(senderActor) + 1;
        Total++;
        if (n < LoggedPerCall)
            log.LogWarning("Refused \"{Call}\" from {Sender}: {Reason}", call, sender, reason);
        else if (n == LoggedPerCall)
            log.LogWarning("Refused \"{Call}\" from {Sender}: {Reason} (further refusals of this call are only counted)", call, sender, reason);
    }
}
