/*
 * Supplies the bot steps that work the settings window, read stored preferences and hold keys.
 * Steps checks a step's words and returns an iterator that acts on the game when the script
 * reaches it. settings-slider, rebind and settings-close go through Window, which throws unless
 * the window is open, so settings-open has to come first. expect-pref and hold-key need no window:
 * one polls the client's preferences, the other feeds its input directly.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Startup;
using Thornwake.Game.UI.Settings;
using Thornwake.Game.UI;
using Thornwake.Toolkit;
using static Thornwake.Scenarios.BotScript;

namespace Thornwake.Scenarios;

/// <summary>
/// Bot steps for the settings window and the keys: open it from the main menu or the pause
/// menu (through their SETTINGS buttons), move its sliders, rebind a key, check a stored
/// value, and hold a key down as a player would.
/// </summary>
public static class BotSettingsCommands
{
    public static IEnumerable<KeyValuePair<string, BotCommandSpec>> Steps(BotTradeCommands.SpecMaker spec)
    {
        yield return new("settings-open", spec("", "open the settings window (the main menu's or the pause menu's SETTINGS)", 0, 0, _ => Open));
        yield return new("settings-close", spec("", "close the settings window (DONE), and on the map go back to play (RESUME)", 0, 0, _ => Close));
        yield return new("settings-slider", spec("sensitivity|draw|texture VALUE", "move a slider of the settings window to VALUE (sensitivity 15 is 1.5)", 2, 2, a =>
        {
            // VALUE is parsed before the iterator is made, but the slider's name is matched only
            // in Slide, so an unknown name fails when the step runs.
            float v = Number(a[1], "VALUE");
            return g => Slide(g, a[0].ToLowerInvariant(), v);
        }));
        yield return new("rebind", spec("ACTION KEY", "bind KEY (a key name: W, Space, LeftShift) to ACTION (MoveForward, Jump, ...) in the settings window", 2, 2, a =>
        {
            // Enum.TryParse also accepts bare numbers, even ones that match no action, so
            // IsDefined has to refuse those.
            if (!Enum.TryParse(a[0], ignoreCase: true, out ControlAction action) || !Enum.IsDefined(action))
                throw new FormatException($"'{a[0]}' is no action; the actions are {string.Join(", ", KeyBindings.Actions)}");
            if (!KeyBindings.TryParseKey(a[1], out var key)) throw new FormatException($"'{a[1]}' is no key name");
            return g => Rebind(g, action, key);
        }));
        yield return new("expect-pref", spec("KEY VALUE", "wait until the preference KEY reads VALUE (a number or a text)", 2, 2, a => g => ExpectPref(g, a[0], a[1])));
        yield return new("hold-key", spec("KEY SECONDS [DISTANCE]", "hold KEY down for SECONDS of real time, then let it go; with DISTANCE, fail unless the player walked that far", 2, 3, a =>
        {
            if (!KeyBindings.TryParseKey(a[0], out var key)) throw new FormatException($"'{a[0]}' is no key name");
            float s = Number(a[1], "SECONDS");
            // Both ends are allowed. With 0 the wait is already over at its first check.
            if (s < 0 || s > 30) throw new FormatException("SECONDS is 0 to 30");
            float? distance = a.Length > 2 ? Number(a[2], "DISTANCE") : null;
            return g => HoldKey(g, key, s, distance);
        }));
    }

    /// <summary>
    /// Looked up afresh at each use, so a window closed in the meantime makes the step fail instead
    /// of acting on a stale one.
    /// </summary>
    static SettingsWindow Window => SettingsWindow.Existing is { IsOpen: true } w ? w : throw new ScenarioException("the settings window is not open");

    static IEnumerator Open(BotGame g)
    {
        if (g.Controller is not null)
        {
            var pause = BotGame.Find<PauseManager>() ?? throw new ScenarioException("the map has no pause menu");
            pause.SetPause(true);
            // Found by its object name under the pause canvas, so renaming that object breaks this
            // step.
            var button = pause.pauseCanvas?.Transform.Find("SETTINGS Button")?.GetComponent<Button>()
                ?? throw new ScenarioException("the pause menu has no SETTINGS button");
            button.Press();
        }
        else
        {
            var menu = BotGame.Find<MenuManager>() ?? throw new ScenarioException("no main menu to open the settings from");
            menu.Settings();
        }
        // Both ways in end here, so the next step starts only once the window reports itself open.
        yield return new WaitFor("the settings window", () => SettingsWindow.Existing is { IsOpen: true });
    }

    static IEnumerator Close(BotGame g)
    {
        Window.Close();
        yield return new WaitFor("the settings window to close", () => SettingsWindow.Existing is not { IsOpen: true });
        // Play resumes only after the window has closed, and only if the game is on the map and
        // still paused. From the main menu there is nothing to resume.
        if (g.Controller is not null && BotGame.Find<PauseManager>() is { IsPaused: true } pause) pause.SetPause(false);
    }

    static IEnumerator Slide(BotGame g, string which, float value)
    {
        var m = Window.Manager ?? throw new ScenarioException("the settings window has no sliders");
        var slider = which switch
        {
            "sensitivity" => m.sensSlider,
            "draw" => m.ddSlider,
            "texture" => m.tqSlider,
            _ => throw new ScenarioException($"the slider is sensitivity, draw or texture, not '{which}'"),
        } ?? throw new ScenarioException($"the settings window has no {which} slider");
        slider.Value = value;
        // Logs the value read back from the slider, which shows what it holds after the
        // assignment.
        g.Log.LogInformation("The {Slider} slider is at {Value}", which, BotGame.F(slider.Value));
        // The step never waits, but a yield makes this an iterator, so the body runs when the
        // script reaches the step and not when the iterator is created.
        yield break;
    }

    static IEnumerator Rebind(BotGame g, ControlAction action, Key key)
    {
        var w = Window;
        w.BeginCapture(action);
        if (!w.Capture(key)) throw new ScenarioException("the settings window did not take the key");
        // Taking the key is not proof of a binding, so the bindings are loaded again from the
        // preferences and compared. On a mismatch the window's own status text goes into the
        // failure.
        if (KeyBindings.Load(g.Ctx.Prefs)[action] != key) throw new ScenarioException($"{key} was not bound to {action}: {w.KeysStatus?.Value}");
        g.Log.LogInformation("{Action} is on {Key}", action, key);
        yield break;
    }

    static IEnumerator ExpectPref(BotGame g, string key, string value)
    {
        yield return new WaitFor($"the preference {key} = {value}", () =>
        {
            var prefs = g.Ctx.Prefs;
            if (!prefs.HasKey(key)) { g.Seen = "no such key"; return false; }
            // The stored type is unknown, so text, float and whole number are tried in turn. "\0"
            // and NaN serve as defaults that mean "not this type": a float 1.5 falls through the
            // text read and is seen as "1.5".
            string seen = prefs.GetString(key, "\0") is var s && s != "\0" ? s
                : prefs.GetFloat(key, float.NaN) is var f && !float.IsNaN(f) ? f.ToString(CultureInfo.InvariantCulture)
                : prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
            g.Seen = seen;
            // Exact text matches first, case included. Otherwise both sides must parse as numbers
            // less than 0.0001 apart, so a script's 1.50 matches a stored 1.5.
            return seen == value || (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float want)
                && float.TryParse(seen, NumberStyles.Float, CultureInfo.InvariantCulture, out float got) && MathF.Abs(want - got) < 1e-4f);
        });
    }

    static IEnumerator HoldKey(BotGame g, Key key, float seconds, float? distance)
    {
        var clock = Stopwatch.StartNew();
        // Null off the map, where there is no avatar to measure; the step then ends once the key
        // is up.
        var from = g.Controller is not null ? g.Avatar.Transform.Position : (System.Numerics.Vector3?)null;
        g.Ctx.Input.Feed.SetKey(key, true);
        // The finally block releases the key when the wait ends or the iterator is disposed
        // midway. Without it the key would stay down during later steps.
        try
        {
            yield return new WaitFor($"{key} held for {BotGame.F(seconds)} s", () => clock.Elapsed.TotalSeconds >= seconds);
        }
        finally
        {
            g.Ctx.Input.Feed.SetKey(key, false);
        }
        if (from is not { } start) yield break;
        var d = g.Avatar.Transform.Position - start;
        // Straight-line distance over the ground from start to end, ignoring height: 3 along X and
        // 4 along Z gives 5, while walking out and back gives about 0.
        float walked = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        g.Log.LogInformation("Held {Key} for {Seconds} s: walked {Distance}", key, BotGame.F(seconds), BotGame.F(walked));
        // Walking exactly the asked distance passes.
        if (distance is { } min && walked < min) throw new ScenarioException($"holding {key} walked {BotGame.F(walked)}, less than {BotGame.F(min)}");
    }
}
