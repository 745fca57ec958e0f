using System.Numerics;

namespace Thornwake.Game.Room.Avatar;

/// <summary>
/// Plays a remote object's streamed poses back a little in the past so that it moves smoothly
/// although updates arrive late, unevenly and sometimes not at all.
/// <para>
/// Each update is placed on a steady timeline rebuilt from arrivals: the owner sends at a fixed
/// rate, so an update is expected one interval (or, after lost ones, a whole number of intervals)
/// after the one before; its time on the timeline is that expectation nudged a little toward the
/// real arrival, which absorbs jitter and follows a drifting clock. The mean deviation of arrivals
/// from expectation is the measured jitter, and playback runs one interval plus
/// <see cref="JitterFactor"/> jitters behind the newest arrival, between the two updates around
/// that moment. When updates stop coming (a gap of losses) the pose goes on along the last
/// velocity for at most <see cref="MaxExtrapolation"/> seconds and then holds; when updates come
/// back, the difference between the extrapolated and the true pose fades over
/// <see cref="CorrectionSeconds"/> instead of jumping. A move longer than <see cref="TeleportDistance"/>
/// between two updates (a respawn) is taken at once.
/// </para>
/// </summary>
public sealed class InterpolationBuffer
{
    readonly record struct Sample(double Time, Vector3 Position, Quaternion Rotation);

    const int Capacity = 32;
    readonly Sample[] _samples = new Sample[Capacity];
    int _start, _count;
    double _interval, _jitter, _lastArrival = double.NaN, _lastRender = double.NaN, _renderTime = double.NaN;
    bool _extrapolating;
    Vector3 _offset, _lastOutput;

    /// <param name="sendInterval">The owner's nominal seconds between two updates (a first guess; measured from then on).</param>
    public InterpolationBuffer(double sendInterval = 0.1)
    {
        _interval = Math.Clamp(sendInterval, 0.005, 1.0);
    }

    /// <summary>Jitters of margin in the playback delay.</summary>
    public double JitterFactor { get; set; } = 2.5;
    /// <summary>Longest the pose goes on along the last velocity when updates stop, seconds.</summary>
    public double MaxExtrapolation { get; set; } = 0.25;
    /// <summary>Time over which a correction after a gap fades, seconds.</summary>
    public double CorrectionSeconds { get; set; } = 0.12;
    /// <summary>Longest playback delay, seconds.</summary>
    public double MaxDelay { get; set; } = 0.5;
    public float TeleportDistance { get; set; } = 8f;

    /// <summary>The measured seconds between two updates.</summary>
    public double Interval => _interval;
    /// <summary>The measured jitter (mean deviation of arrivals from their expected times), seconds.</summary>
    public double Jitter => _jitter;
    /// <summary>How far behind the newest update playback runs, seconds.</summary>
    public double Delay => Math.Min(MaxDelay, _interval + JitterFactor * _jitter);
    public int Count => _count;

    ref Sample At(int i) => ref _samples[(_start + i) % Capacity];

    /// <summary>An update that arrived at <paramref name="arrival"/> (seconds on this client's clock).</summary>
    public void Add(double arrival, Vector3 position, Quaternion rotation)
    {
        if (!double.IsFinite(arrival)) return;
        double time;
        if (_count == 0 || double.IsNaN(_lastArrival))
        {
            time = arrival;
        }
        else
        {
            var last = At(_count - 1);
            double since = arrival - last.Time;
            int steps = (int)Math.Max(1, Math.Round(since / _interval));
            double expected = last.Time + steps * _interval;
            double deviation = arrival - expected;
            _jitter += (Math.Abs(deviation) - _jitter) / 16;
            double gap = arrival - _lastArrival;
            if (gap > 0 && steps == 1) _interval += (Math.Clamp(gap, _interval * 0.5, _interval * 2) - _interval) / 32;
            // Far off the expectation (a stall, a clock jump): start the timeline anew from here.
            time = Math.Abs(deviation) > 4 * _interval + 0.2 ? arrival : expected + deviation / 8;
            if (time <= last.Time) time = last.Time + 1e-4;
            if (Vector3.Distance(position, last.Position) > TeleportDistance)
            {
                _count = 0;
                _offset = Vector3.Zero;
                _renderTime = double.NaN;
                _extrapolating = false;
                time = arrival;
            }
        }
        _lastArrival = arrival;
        if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
        At(_count++) = new Sample(time, position, rotation);
    }

    /// <summary>The pose to show at <paramref name="now"/>; false before the first update.</summary>
    public bool TrySample(double now, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_count == 0) return false;
        double dt = double.IsNaN(_lastRender) ? 0 : Math.Max(0, now - _lastRender);
        _lastRender = now;
        var newest = At(_count - 1);
        // Playback follows the timeline (which may run a little behind or ahead of arrivals) on a
        // clock of its own that runs at most a tenth faster or slower than real time to catch up,
        // so that neither a late nor an early update makes the pose jump.
        double wanted = now - Delay - (_lastArrival - newest.Time);
        if (double.IsNaN(_renderTime) || Math.Abs(wanted - _renderTime - dt) > 0.25) _renderTime = wanted;
        else _renderTime += dt + Math.Clamp(wanted - _renderTime - dt, -0.1 * dt, 0.1 * dt);
        double render = _renderTime;
        // Forget what is behind playback (keeping the one before it).
        while (_count > 2 && At(1).Time <= render) { _start = (_start + 1) % Capacity; _count--; }

        Vector3 raw;
        bool extrapolating = false;
        var first = At(0);
        if (_count == 1 || render <= first.Time)
        {
            // Before the oldest update, or only one so far: hold it.
            raw = first.Position;
            rotation = first.Rotation;
        }
        else if (render <= newest.Time)
        {
            int i = 0;
            while (i < _count - 2 && At(i + 1).Time < render) i++;
            var a = At(i);
            var b = At(i + 1);
            float t = (float)Math.Clamp((render - a.Time) / Math.Max(1e-6, b.Time - a.Time), 0, 1);
            raw = Vector3.Lerp(a.Position, b.Position, t);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        }
        else
        {
            // Past the newest update: on along the last velocity for a short while, then hold.
            var before = At(_count - 2);
            double span = Math.Max(1e-3, newest.Time - before.Time);
            var velocity = (newest.Position - before.Position) / (float)span;
            double ahead = Math.Min(render - newest.Time, MaxExtrapolation);
            raw = newest.Position + velocity * (float)ahead;
            rotation = newest.Rotation;
            extrapolating = true;
        }

        // Leaving an extrapolation, the guess and the truth differ: the difference fades.
        if (_extrapolating && !extrapolating) _offset += _lastOutput - raw;
        _extrapolating = extrapolating;
        if (_offset != Vector3.Zero)
        {
            _offset *= (float)Math.Exp(-dt / Math.Max(1e-3, CorrectionSeconds));
            if (_offset.LengthSquared() < 1e-8f) _offset = Vector3.Zero;
        }
        position = raw + _offset;
        _lastOutput = position;
        return true;
    }
}
