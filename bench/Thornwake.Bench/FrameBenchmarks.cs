/*
 * Measures a whole engine step over a flat set of spinners: setup builds them under one root and
 * steps once, then each measured call advances the same objects by another sixtieth of a second.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thornwake.Engine;

namespace Thornwake.Bench;

/// <summary>Cost of one headless frame with 1,000 updating components on 1,000 objects.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    ClientContext _ctx = null!;

    sealed class Spinner : Component
    {
        float _speed;
        protected override void Awake() => _speed = Random.Range(10f, 90f);
        protected override void Update() => Transform.Rotate(new Vector3(0, _speed * Time.DeltaTime, 0));
    }

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new ClientContext(new ClientOptions { Seed = 1 });
        _ctx.Run(() =>
        {
            var root = new GameObject("root");
            for (int i = 0; i < Components; i++)
            {
                var go = new GameObject("spinner" + i, root.Transform);
                // Rows of 40 along X: object 999 lands at (39, 0, 24).
                go.Transform.LocalPosition = new Vector3(i % 40, 0, i / 40);
                go.AddComponent<Spinner>();
            }
        });
        // Runs outside the measurement, so the first step's work is not in the result.
        _ctx.Loop.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _ctx.Loop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();
}
