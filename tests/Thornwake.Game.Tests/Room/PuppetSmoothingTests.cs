using Thornwake.Game.Room.Avatar;
using System.Numerics;
using Thornwake.Game.Room;
using Xunit.Abstractions;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// How far a puppet strays from its owner's true path over a bad link: an owner walks a winding
/// path at 60 frames a second and streams its pose ten times a second; each update is delayed by
/// half the round trip plus jitter (uniform), some are lost, late ones that are overtaken are
/// dropped as the client library drops stale states, and the viewer samples the puppet every frame.
/// </summary>
public sealed class PuppetSmoothingTests(ITestOutputHelper output)
{
    const double Frame = 1.0 / 60, SendInterval = 0.1, Seconds = 120;

    public readonly record struct Figures(double Mean, double Worst, double WorstStep);

    /// <summary>The owner's path: walking at 4.5 m/s, turning now and then, stopping sometimes.</summary>
    static Vector3[] OwnerPath(int seed)
    {
        var random = new Random(seed);
        int frames = (int)(Seconds / Frame);
        var path = new Vector3[frames];
        var at = Vector3.Zero;
        float heading = 0, turn = 0, speed = 4.5f;
        double nextChange = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = i * Frame;
            if (t >= nextChange)
            {
                nextChange = t + 0.6 + random.NextDouble() * 1.6;
                turn = (float)(random.NextDouble() * 2 - 1) * 2.5f; // up to 2.5 rad/s
                speed = random.NextDouble() < 0.12 ? 0f : 4.5f;
            }
            heading += turn * (float)Frame;
            at += new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * speed * (float)Frame;
            path[i] = at;
        }
        return path;
    }

    public enum Smoothing { Chase, Buffer, BufferThenChase }

    static Figures Run(double rttMs, double jitterMs, double loss, Smoothing mode, int seed = 7)
    {
        var path = OwnerPath(seed);
        var random = new Random(seed + 1);
        // Updates in flight: arrival time, sequence, position.
        var flight = new List<(double Arrival, int Seq, Vector3 Position)>();
        int sendEvery = (int)Math.Round(SendInterval / Frame);
        for (int i = 0, seq = 0; i < path.Length; i += sendEvery, seq++)
        {
            if (random.NextDouble() < loss) continue;
            double delay = rttMs / 2000 + (random.NextDouble() * 2 - 1) * jitterMs / 1000;
            flight.Add((i * Frame + Math.Max(0, delay), seq, path[i]));
        }
        flight.Sort((a, b) => a.Arrival.CompareTo(b.Arrival));

        var buffer = new InterpolationBuffer(SendInterval);
        Vector3 shown = path[0], target = path[0];
        int next = 0, lastSeq = -1;
        double sum = 0, worst = 0, worstStep = 0;
        int counted = 0;
        for (int f = 0; f < path.Length; f++)
        {
            double now = f * Frame;
            // The viewer polls once a frame: what arrived since is read now, stale updates dropped.
            while (next < flight.Count && flight[next].Arrival <= now)
            {
                var u = flight[next++];
                if (u.Seq <= lastSeq) continue;
                lastSeq = u.Seq;
                if (mode == Smoothing.Chase) target = u.Position;
                else buffer.Add(now, u.Position, Quaternion.Identity);
            }
            var before = shown;
            if (mode != Smoothing.Chase && buffer.TrySample(now, out var p, out _)) target = p;
            // The avatar's share-per-frame chase of its goal (the newest update, or the buffer's playback).
            if (mode == Smoothing.Buffer) shown = target;
            else shown += (target - shown) * Math.Clamp((float)Frame * 9f, 0f, 1f);
            if (now < 2) continue; // settling in
            double d = DistanceToPath(path, shown, f);
            sum += d;
            counted++;
            worst = Math.Max(worst, d);
            worstStep = Math.Max(worstStep, Vector3.Distance(before, shown));
        }
        return new Figures(sum / counted, worst, worstStep);
    }

    /// <summary>Distance to the nearest point of the owner's path within two seconds before this frame.</summary>
    static double DistanceToPath(Vector3[] path, Vector3 p, int frame)
    {
        double best = double.MaxValue;
        for (int i = Math.Max(1, frame - 120); i <= frame; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float len = ab.LengthSquared();
            float t = len < 1e-9f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
            best = Math.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(150, 30, 0.03, 0.05, 0.20)]
    [InlineData(300, 30, 0.10, 0.06, 0.40)]
    public void A_puppet_keeps_close_to_its_owners_path_over_a_bad_link(double rttMs, double jitterMs, double loss, double meanBound, double worstBound)
    {
        var buffered = Run(rttMs, jitterMs, loss, Smoothing.BufferThenChase);
        var raw = Run(rttMs, jitterMs, loss, Smoothing.Buffer);
        var chased = Run(rttMs, jitterMs, loss, Smoothing.Chase);
        string F(Figures x) => $"mean {x.Mean:F3} m, worst {x.Worst:F3} m, largest frame step {x.WorstStep:F3} m";
        output.WriteLine($"{rttMs} ms / {jitterMs} ms / {loss:P0}: buffer and chase (the avatar) {F(buffered)}; buffer alone {F(raw)}; chase of the newest update {F(chased)}");
        Assert.InRange(buffered.Mean, 0, meanBound);
        Assert.InRange(buffered.Worst, 0, worstBound);
        // No jumps: a frame moves the puppet less far than chasing each update does, and not much
        // further than the owner walks in one (4.5 m/s).
        Assert.True(buffered.WorstStep < chased.WorstStep, "the buffer moves the puppet more evenly than chasing each update");
        Assert.InRange(buffered.WorstStep, 0, 4.5 * Frame * 2);
    }
}
