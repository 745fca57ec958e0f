using System.Collections;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Timing;

/// <summary>Waits the given game seconds inside a routine.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given unscaled seconds inside a routine.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine of one component.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    internal object? Wait;
    internal double WaitUntilTime;
    internal int LastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Advances the routine when its wait is over. Returns false once it has ended.</summary>
    internal bool Step(GameTime time, ILogger log)
    {
        if (!IsRunning) return false;
        if (!WaitOver(time)) return true;
        LastStepFrame = time.FrameCount;
        Wait = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                log.LogError(e, "Routine of {Type} on '{Object}' failed: {Message}", Owner.GetType().Name, Owner.GameObject.Name, e.Message);
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped itself
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            SetWait(y, time); // every yield waits at least until the next frame
            return true;
        }
        Stop();
        return false;
    }

    void SetWait(object? y, GameTime time)
    {
        Wait = y;
        switch (y)
        {
            case WaitForSeconds w: WaitUntilTime = time.SecondsAsDouble + w.Seconds; break;
            case WaitForSecondsRealtime r: WaitUntilTime = time.UnscaledSeconds + r.Seconds; break;
        }
    }

    bool WaitOver(GameTime time) => Wait switch
    {
        null => true,
        WaitForSeconds => time.SecondsAsDouble >= WaitUntilTime,
        WaitForSecondsRealtime => time.UnscaledSeconds >= WaitUntilTime,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Routine r => !r.IsRunning,
        _ => true,
    };
}

/// <summary>All running routines of a client, stepped once a frame after the updates.</summary>
public sealed class RoutineRunner
{
    readonly ClientContext _ctx;
    readonly List<Routine> _running = new();

    internal RoutineRunner(ClientContext ctx) => _ctx = ctx;

    public int Count => _running.Count;

    internal void Start(Routine r)
    {
        _running.Add(r);
        // The body runs at once up to its first wait.
        r.Step(_ctx.Time, _ctx.Log);
    }

    internal void StepAll()
    {
        int frame = _ctx.Time.FrameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (r.LastStepFrame == frame) continue; // started or already stepped this frame
            r.Step(_ctx.Time, _ctx.Log);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }
}
