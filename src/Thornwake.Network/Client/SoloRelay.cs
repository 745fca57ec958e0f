using Microsoft.Extensions.Logging;
using Thornwake.Network.Transport;

namespace Thornwake.Network.Client;

/// <summary>
/// A relay of one player's own, running inside the client's process: solo play connects to it
/// exactly as online play connects to the hosted relay, so rooms, calls, ownership, buffered
/// calls and streams take one path. The client pumps it from its own frame phases.
/// </summary>
public interface ISoloRelay : IDisposable
{
    /// <summary>The transport that reaches this relay (a private in-memory network: no socket).</summary>
    IClientTransportFactory Transport { get; }
    /// <summary>The relay's address on <see cref="Transport"/>.</summary>
    string Host { get; }
    /// <summary>The authentication values this relay accepts from its player.</summary>
    AuthValues Auth { get; }
    /// <summary>Handles everything that reached the relay and sends what it caused.</summary>
    void Pump();
}

/// <summary>Starts solo relays; the program (or the test harness) sets one as <see cref="NetSettings.SoloRelay"/>.</summary>
public interface ISoloRelayFactory
{
    ISoloRelay Start(SoloRelayRequest request);
}

/// <summary>
/// What a solo relay is started with: the application it serves, the player's user id, the
/// client's own clock (seconds of unscaled time, so stepped tests stay exact), the client's
/// loggers and the player's nickname (the name the relay gives the player in its room).
/// </summary>
public sealed record SoloRelayRequest(string AppId, string UserId, Func<double> Clock, ILoggerFactory Loggers, string? Nickname = null);
