using BenchmarkDotNet.Attributes;

namespace Thornwake.Bench;

/// <summary>
/// One 60 Hz frame of a room of eight walking players (see <see cref="RoomRig"/>): the relay's
/// pump and all eight clients' frames; divide by eight for one client's share.
/// The traffic of the same room is reported by <c>-- room</c> (see <see cref="RoomReport"/>).
/// </summary>
[MemoryDiagnoser]
public class RoomBenchmarks
{
    RoomRig _room = null!;

    [GlobalSetup]
    public async Task Setup() => _room = await RoomRig.StartAsync(8);

    [Benchmark]
    public void RoomFrame() => _room.Frame();

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();
}
