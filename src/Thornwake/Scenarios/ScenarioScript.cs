using System.Collections;
using System.Diagnostics;

namespace Thornwake.Scenarios;

/// <summary>A script step: wait until <paramref name="Condition"/> holds (checked once a frame).</summary>
public sealed record WaitFor(string What, Func<bool> Condition);

/// <summary>A script step: let this many frames pass (for panels and animations to settle).</summary>
public sealed record WaitFrames(int Frames);

/// <summary>
/// Runs a scenario's script one frame at a time. The script is an iterator: it yields
/// <c>null</c> for the next frame, a <see cref="WaitFor"/>, a <see cref="WaitFrames"/> or
/// another script to run first. A wait that lasts longer than <see cref="WaitTimeout"/> of
/// real time, or an exception from the script, ends the run with <see cref="Failure"/> (a
/// <see cref="ScenarioException"/> gives its message alone).
/// </summary>
public sealed class ScenarioScript
{
    readonly Stack<IEnumerator> _stack = new();
    readonly Stopwatch _waitClock = new();
    WaitFor? _waiting;
    int _framesLeft;

    public ScenarioScript(IEnumerator script) => _stack.Push(script);

    public TimeSpan WaitTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>The script ran to its end.</summary>
    public bool Finished { get; private set; }
    /// <summary>Why the script stopped early, or null.</summary>
    public string? Failure { get; private set; }
    /// <summary>What the script is waiting for now (for messages).</summary>
    public string? Waiting => _waiting?.What;

    /// <summary>Advances the script by one frame.</summary>
    public void Tick()
    {
        if (Finished || Failure is not null) return;
        try
        {
            while (true)
            {
                if (_waiting is { } w)
                {
                    if (!w.Condition())
                    {
                        if (_waitClock.Elapsed > WaitTimeout)
                            Failure = $"waited {WaitTimeout.TotalSeconds:F0} s for {w.What}";
                        return;
                    }
                    _waiting = null;
                }
                if (_framesLeft > 0)
                {
                    _framesLeft--;
                    return;
                }
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    if (_stack.Count == 0)
                    {
                        Finished = true;
                        return;
                    }
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return;
                    case WaitFor wait:
                        _waiting = wait;
                        _waitClock.Restart();
                        continue;
                    case WaitFrames frames:
                        _framesLeft = Math.Max(0, frames.Frames);
                        continue;
                    case IEnumerator inner:
                        _stack.Push(inner);
                        continue;
                    default:
                        throw new InvalidOperationException($"a script step of type {top.Current.GetType().Name} is not understood");
                }
            }
        }
        catch (ScenarioException e)
        {
            Failure = e.Message;
        }
        catch (Exception e)
        {
            Failure = $"the script failed: {e}";
        }
    }
}
