namespace Thornwake.Tests;

/// <summary>The scripted front-end screens, run by the real executable in a real window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ScenarioTests : IDisposable
{
    readonly VirtualDisplay _display;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-scenario-test-" + Guid.NewGuid().ToString("N"));

    public ScenarioTests(VirtualDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Browser_scenario_photographs_the_server_browser_once_the_rooms_are_listed()
    {
        Skip.If(_display.Display is null, _display.Unavailable);
        var shot = Path.Combine(_dir, "browser.png");

        var r = GameProcess.Run(["--scenario", "browser", "--screenshot", shot], _display.Display, TimeSpan.FromMinutes(3), home: _dir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // A drawn screen, not a cleared one: panels, rows and their text in many shades.
        var colours = new HashSet<int>();
        int accent = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r8, g8, b8, _) = png[x, y];
                colours.Add((r8 >> 3) << 10 | (g8 >> 3) << 5 | (b8 >> 3));
                if (r8 > 200 && g8 is > 110 and < 170 && b8 < 90) accent++;
            }
        Assert.True(colours.Count > 150, $"only {colours.Count} distinct colours");
        // The create button turns orange only once the lobby is joined.
        Assert.True(accent > 6000, $"only {accent} accent-coloured pixels");

        // The list area holds the rooms' rows, lighter than the empty list under them.
        var rows = Mean(png, 340, 1220, 210, 390);
        var below = Mean(png, 340, 1220, 450, 600);
        Assert.True(rows > below + 8, $"the rows ({rows:F1}) are no lighter than the empty list ({below:F1})");
    }

    [SkippableFact]
    public void Players_scenario_draws_the_other_players_bodies_in_front_of_the_player()
    {
        Skip.If(_display.Display is null, _display.Unavailable);
        var shot = Path.Combine(_dir, "players.png");

        var r = GameProcess.Run(["--scenario", "players", "--screenshot", shot], _display.Display, TimeSpan.FromMinutes(3), home: _dir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        var png = Png.Read(shot);
        // The bots stand in the sunlight a few steps ahead: their bare arms, legs and faces are
        // the only skin-coloured things in the middle of a view of grass, trees and sky.
        int skin = 0;
        for (int y = 100; y < 600; y++)
            for (int x = 300; x < 1000; x++)
            {
                var (r8, g8, b8, _) = png[x, y];
                if (r8 >= 170 && g8 is >= 120 and <= 200 && b8 is >= 80 and <= 165 && r8 - b8 > 45 && r8 > g8 && g8 > b8) skin++;
            }
        Assert.True(skin > 500, $"only {skin} skin-coloured pixels: the other players' bodies are not drawn");
    }

    [Fact]
    public void Unknown_scenario_is_a_usage_error_naming_the_known_ones()
    {
        var r = GameProcess.Run(["--scenario", "nowhere"], display: null, TimeSpan.FromMinutes(1), home: _dir);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown scenario 'nowhere' (known: menu, browser, create, password, solo, players, chat, roster, prompt, eat, map, crafting, shop, campfire, furnace, anvil, storage, menu-input, room-input, building-menu, placement, base, pieces-500)", r.Errors);
    }

    static double Mean(Png png, int x0, int x1, int y0, int y1)
    {
        double sum = 0;
        long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                sum += (p.R + p.G + p.B) / 3.0;
                n++;
            }
        return sum / n;
    }
}
