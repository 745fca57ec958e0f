using BenchmarkDotNet.Attributes;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Toolkit;

namespace Thornwake.Bench;

/// <summary>
/// Cost of a singleton lookup in a client with 1,000 objects: a registered instance (last wins
/// and first wins), a scene singleton's remembered miss, and, for comparison, the scene search
/// that a miss would cost if it were not remembered.
/// </summary>
[MemoryDiagnoser]
public class SingletonBenchmarks
{
    ClientContext _ctx = null!;
    ClientContext.Scope _scope;

    sealed class Popups : SingletonComponent<Popups>;
    sealed class Clock : SceneSingleton<Clock>;
    sealed class Missing : SceneSingleton<Missing>;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new ClientContext(new ClientOptions { Seed = 1 });
        _scope = _ctx.Enter();
        for (int i = 0; i < 1000; i++) new GameObject("filler" + i);
        new GameObject("popups").AddComponent<Popups>();
        new GameObject("clock").AddComponent<Clock>();
        _ = Missing.Instance;
    }

    [Benchmark(Baseline = true)]
    public object? LastWinsLookup() => Popups.Instance;

    [Benchmark]
    public object? FirstWinsLookup() => Clock.Instance;

    [Benchmark]
    public object? RememberedMiss() => Missing.Instance;

    [Benchmark]
    public object? SearchOnEveryMiss() => GameObject.FindObjectOfType<Missing>(includeInactive: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _scope.Dispose();
        _ctx.Dispose();
    }
}
