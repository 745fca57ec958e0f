/*
 * Turns one long run of the room into per-client averages. It parses the options, lets the rig
 * connect and warm up the players, and notes every client's running counters and position. It then
 * steps all frames while one stopwatch and one allocation total gather the clients' share and a
 * second stopwatch times the whole loop. The figures come from the differences between the end and
 * the start.
 */
using System.Diagnostics;
using System.Globalization;

namespace Thornwake.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Thornwake.Bench -- room [--players N] [--seconds S]</c>:
/// runs a room of walking players (see <see cref="RoomRig"/>) for S seconds of game time at
/// 60 frames a second and prints one client's headless frame cost (mean time and allocations)
/// and its network traffic in and out per second of game time.
/// </summary>
public static class RoomReport
{
    public static async Task<int> RunAsync(string[] args)
    {
        int players = 8;
        double seconds = 30;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, unreadable or out-of-range value fails the guard and falls to the
                // default case, so "--players 40" prints the usage and returns 2. The extra i++
                // steps over the value just read.
                case "--players" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 32: players = p; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double s) && s is > 0 and <= 3600: seconds = s; i++; break;
                default:
                    Console.Error.WriteLine("usage: room [--players 1..32] [--seconds S]");
                    return 2;
            }
        }

        var setup = Stopwatch.StartNew();
        using var room = await RoomRig.StartAsync(players);
        Console.WriteLine($"room: {players} players walking in the map room, set up in {setup.Elapsed.TotalSeconds:F1} s");

        // Rounds up, so any accepted length gives at least one frame and the divisions below never
        // meet zero; 30 seconds gives 1,800 frames.
        int frames = (int)Math.Ceiling(seconds / RoomRig.Dt);
        // The counters already hold the traffic of connecting and warming up, so only growth from
        // here on counts.
        var startIn = room.Clients.Select(c => c.Stats.BytesIn).ToArray();
        var startOut = room.Clients.Select(c => c.Stats.BytesOut).ToArray();
        var startMsgIn = room.Clients.Select(c => c.Stats.MessagesIn).ToArray();
        var startMsgOut = room.Clients.Select(c => c.Stats.MessagesOut).ToArray();
        var startAt = room.Positions;
        var clientTime = new Stopwatch();
        long allocated = 0;
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) room.Frame(clientTime, ref allocated);
        wall.Stop();

        double gameSeconds = frames * RoomRig.Dt;
        // The client stopwatch and the allocation total add up all players, so they are divided by
        // frames times players: 1,800 × 8 = 14,400.
        double clientFrames = (double)frames * players;
        double[] bytesIn = room.Clients.Select((c, i) => (c.Stats.BytesIn - startIn[i]) / gameSeconds).ToArray();
        double[] bytesOut = room.Clients.Select((c, i) => (c.Stats.BytesOut - startOut[i]) / gameSeconds).ToArray();
        double msgIn = room.Clients.Select((c, i) => (double)(c.Stats.MessagesIn - startMsgIn[i])).Sum() / players / gameSeconds;
        double msgOut = room.Clients.Select((c, i) => (double)(c.Stats.MessagesOut - startMsgOut[i])).Sum() / players / gameSeconds;

        double walked = room.Positions.Select((p, i) => System.Numerics.Vector3.Distance(p, startAt[i])).Average();
        Console.WriteLine($"measured: {frames} frames ({gameSeconds:F0} s of game time) in {wall.Elapsed.TotalSeconds:F1} s; each player ended {walked:F1} m from where it started (straight line)");
        Console.WriteLine($"frame per client: mean {clientTime.Elapsed.TotalMilliseconds * 1000 / clientFrames:F1} µs, allocated {allocated / clientFrames:F0} B");
        // What remains of the loop's time after the clients' steps is mainly steering and the
        // relay, given per room frame and not per client.
        Console.WriteLine($"relay and harness per frame: {(wall.Elapsed - clientTime.Elapsed).TotalMilliseconds * 1000 / frames:F1} µs");
        Console.WriteLine($"network per client: in {bytesIn.Average():F0} B/s (min {bytesIn.Min():F0}, max {bytesIn.Max():F0}), out {bytesOut.Average():F0} B/s (min {bytesOut.Min():F0}, max {bytesOut.Max():F0})");
        Console.WriteLine($"messages per client: in {msgIn:F1}/s, out {msgOut:F1}/s");
        return 0;
    }
}
