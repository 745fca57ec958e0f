/*
 * Turns a bench command line into one measurement run and its exit code. Render benchmarks are
 * handed on with the remaining arguments; relay benchmarks are parsed here into a
 * RelayBenchOptions value, which RelayBench.Run then carries out, writing its report to the
 * console. When a server is named, the options also get a token maker and a counter reader for
 * that server, built before the run starts. Mistakes on the command line surface as
 * UsageException.
 */
using Thornwake.Backend;
using Thornwake.Services;
using Thornwake.Services.Backend;
using Thornwake.Commands.Bench;

namespace Thornwake.Commands;

/// <summary><c>thornwake bench relay ...</c>: load measurements of the services through the real client library; <c>bench render</c>: the renderer's frame times (see <see cref="RenderBench"/>).</summary>
public sealed class BenchCommand : ICommand
{
    public string Name => "bench";
    public string Summary => "measure: bench relay [--rooms R --players P --seconds S --rate HZ] or [--clients N --message-bytes B]; bench render [--scene bench|map] [--frames N]";

    const string Help = """
        Usage:
          thornwake bench relay [--server HOST:PORT --data DIR] --rooms R --players P --seconds S --rate HZ
          thornwake bench relay [--server HOST:PORT --data DIR] --clients 500 --message-bytes 32 [--seconds S]
          thornwake bench render [--scene bench|map] [--frames N] [--size WxH]

        Bot clients stream state at HZ and send bursts of remote calls through a relay: an
        in-process one on a free loopback port, or the one at --server (its token secret is
        read from the services' data folder --data; its counters from its metrics endpoint,
        --metrics URL, by default port 7780 of the same host). A bare LiteNetLib echo of the same
        traffic runs as the baseline (--no-baseline skips it).

        The render benchmark draws 2,000 trees, 300 rocks and eight walking bodies in the
        window (--scene map: the game's map, the camera circling it), uncapped, and prints
        mean, median, 95th percentile and worst frame times.

        Options:
          --burst N            remote calls per burst of each player (default 5, one burst a second)
          --fps N              frames per second of each bot (default 60; 0 as fast as they go)
          --threads N          threads stepping the bots (default one per core, at most 8)
          --in-flight N        messages each client keeps on their way (--clients mode)
        """;

    public int Run(string[] args)
    {
        // With no arguments the help is printed and the exit code is 0, just as for an explicit
        // help request; this test also keeps the args[0] reads below within bounds.
        if (args.Length == 0 || args[0] is "--help" or "-h") { Console.WriteLine(Help); return 0; }
        if (args[0] == "render") return RenderBench.Run(args[1..]);
        if (args[0] != "relay") throw new UsageException($"unknown benchmark '{args[0]}' (try: bench relay, bench render)");
        var o = new RelayBenchOptions();
        // Both are kept apart from the options because they only matter together with --server:
        // without it they are read and then ignored.
        string? data = null, metrics = null;
        // The subcommand word is cut off, so the reader sees options only. Each case replaces o
        // with a copy that differs in one property, so options may come in any order and a
        // repeated one keeps its last value. A help request ends the loop at once, but a bad
        // option before it still throws first.
        var r = new ArgReader(args[1..]);
        while (r.Next())
        {
            switch (r.Current)
            {
                case "--help" or "-h": Console.WriteLine(Help); return 0;
                case "--server": o = o with { Server = r.Value() }; break;
                case "--data": data = r.Value(); break;
                case "--metrics": metrics = r.Value(); break;
                case "--rooms": o = o with { Rooms = r.Int(1, 10000) }; break;
                case "--players": o = o with { Players = r.Int(1, 64) }; break;
                case "--seconds": o = o with { Seconds = r.Double(0.5, 86400) }; break;
                case "--rate": o = o with { Rate = r.Double(0.1, 1000) }; break;
                case "--burst": o = o with { BurstCalls = r.Int(0, 1000) }; break;
                case "--fps": o = o with { BotFps = r.Int(0, 1000) }; break;
                case "--threads": o = o with { Threads = r.Int(0, 256) }; break;
                case "--clients": o = o with { Clients = r.Int(1, 100000) }; break;
                case "--message-bytes": o = o with { MessageBytes = r.Int(1, 8192) }; break;
                case "--in-flight": o = o with { InFlight = r.Int(1, 1000) }; break;
                case "--no-baseline": o = o with { Baseline = false }; break;
                default: throw r.Unknown();
            }
        }
        if (o.Server is not null)
        {
            // A relay elsewhere checks tokens signed with its services' secret.
            byte[] secret = BackendSecrets.LoadOrCreateTokenSecret(ServeCommand.DataFolder(data ?? ""));
            // TokenFor runs once per call, not here, so the two hours of validity count from the
            // moment a token is made. The metrics address is resolved now, so a malformed one
            // stops the command before any load is sent.
            o = o with
            {
                TokenFor = account => NetworkToken.Create(secret, account, DateTimeOffset.UtcNow.AddHours(2)),
                ServerCounters = ServerMetrics(metrics ?? DefaultMetricsAddress(o.Server)),
            };
        }
        var result = RelayBench.Run(o, Console.Out);
        // Only reliable messages lost on the relay decide the exit code: one lost message gives 1,
        // while slow timings or the baseline's figures leave it at 0.
        return result.Relay.LostReliable == 0 ? 0 : 1;
    }

    /// <summary>The metrics endpoint of the services whose relay is at HOST:PORT: the backend's default port on that host.</summary>
    static string DefaultMetricsAddress(string server)
    {
        // The last colon splits off the port: in "relay1:7777" it sits at index 6, leaving
        // "relay1". Without a colon the index is -1 and the whole text is the host. The relay's
        // own port is dropped because the metrics are asked for on the backend's port.
        int colon = server.LastIndexOf(':');
        string host = colon > 0 ? server[..colon] : server;
        return $"http://{host}:{BackendProtocol.DefaultPort}/metrics";
    }

    /// <summary>Reads the relay's totals from the services' metrics endpoint.</summary>
    static Func<(long, long, long, long, long)> ServerMetrics(string address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri) ? RelayMetricNames.Reader(uri, Console.Error)
            : throw new UsageException($"--metrics needs an http address, not '{address}'");
}
