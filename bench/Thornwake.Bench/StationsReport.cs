/*
 * Compares the same two-player room before and after its campfires are lit. Both clients get
 * matching campfires, the room runs briefly to settle, and an idle stretch is measured. Then the
 * host's copies are filled and, after another short wait, a stretch of equal length is measured.
 * The differences in host frame time and in bytes received by the second client are reported as
 * the cost of burning. The idle stretch has to come first, because nothing here puts the fires out
 * again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Stations;
using Thornwake.Toolkit;

namespace Thornwake.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Thornwake.Bench -- stations [--stations N] [--seconds S]</c>:
/// a room of two walking players in the map room; N extra campfires stand on every client, and
/// the room's host fills each with wood and meat so they all burn. Prints the host's headless
/// frame cost idle and burning, and what the burning costs the other client in bytes a second
/// (and per station).
/// </summary>
public static class StationsReport
{
    /// <summary>
    /// Campfire k takes this id plus k on both clients; with at most 50 campfires the ids run from
    /// 150 to 199.
    /// </summary>
    const int FirstViewId = 150;

    public static async Task<int> RunAsync(string[] args)
    {
        int stations = 50;
        double seconds = 20;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard also enforces the range, so a value such as 51 ends in the usage
                // message and exit code 2.
                case "--stations" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 50: stations = n; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double s) && s is > 0 and <= 600: seconds = s; i++; break;
                default:
                    Console.Error.WriteLine("usage: stations [--stations 1..50] [--seconds S]");
                    return 2;
            }
        }
        using var room = await RoomRig.StartAsync(2);
        var fires = new List<SmeltingStation>[2];
        for (int c = 0; c < 2; c++)
        {
            var ctx = room.Contexts[c];
            fires[c] = ctx.Run(() =>
            {
                var list = new List<SmeltingStation>();
                for (int k = 0; k < stations; k++)
                {
                    var fire = StationBuilder.Smelting(SmeltingStationType.Campfire, FirstViewId + k);
                    // Ten to a row, 4 units apart: campfire 37 stands at X -92, Z 162.
                    fire.Transform.Position = new Vector3(-120f + (k % 10) * 4f, 20f, 150f + (k / 10) * 4f);
                    list.Add(fire);
                }
                return list;
            });
        }
        int frames = (int)Math.Ceiling(seconds / RoomRig.Dt);
        for (int f = 0; f < 30; f++) room.Frame();

        double gameSeconds = frames * RoomRig.Dt;
        long inBefore = room.Clients[1].Stats.BytesIn;
        // Only the host's time is kept; the guest matters here for its received bytes, read on
        // either side of the run.
        var (idleHost, _) = Measure(room, frames);
        double idleIn = (room.Clients[1].Stats.BytesIn - inBefore) / gameSeconds;

        // The rig has its first client create the room, so index 0 is the host and index 1 the
        // guest.
        var host = room.Contexts[0];
        host.Run(() =>
        {
            var catalog = InventoryController.Instance!.Database!;
            int wood = catalog.FindByName("Wood")!.Id, meat = catalog.FindByName("Raw Meat")!.Id;
            foreach (var fire in fires[0]) fire.SetItems(wood, 64, meat, 64);
        });
        // One second of game time passes before the second reading, which keeps the first traffic
        // after the filling out of the burning figure.
        for (int f = 0; f < 60; f++) room.Frame();
        int burning = host.Run(() => fires[0].Count(s => s.IsBurning.Get()));
        inBefore = room.Clients[1].Stats.BytesIn;
        var (burningHost, _) = Measure(room, frames);
        double burningIn = (room.Clients[1].Stats.BytesIn - inBefore) / gameSeconds;

        Console.WriteLine($"stations: {stations} campfires, {burning} burning on the host, {gameSeconds:F0} s of game time each way");
        Console.WriteLine($"host frame: idle {idleHost:F1} µs, burning {burningHost:F1} µs (+{burningHost - idleHost:F1} µs)");
        // The floor of 1 avoids dividing by zero when nothing burns. With 50 burning, a rise of
        // 1,000 B/s would print as 20 B/s a station.
        Console.WriteLine($"the other client receives {idleIn:F0} B/s idle, {burningIn:F0} B/s while they burn: {(burningIn - idleIn) / Math.Max(1, burning):F0} B/s a burning station");
        return 0;
    }

    /// <summary>
    /// Each stopwatch gathers the steps of the client at the same index, without steering or relay
    /// work, so the array needs one for each of the room's two players. The totals become mean
    /// microseconds per frame.
    /// </summary>
    static (double HostMicros, double GuestMicros) Measure(RoomRig room, int frames)
    {
        var watches = new[] { new Stopwatch(), new Stopwatch() };
        for (int f = 0; f < frames; f++) room.Frame(watches);
        return (watches[0].Elapsed.TotalMilliseconds * 1000 / frames, watches[1].Elapsed.TotalMilliseconds * 1000 / frames);
    }
}
