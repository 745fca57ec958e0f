/*
 * Starts the game executable as a child process and judges it from outside, by exit code, output,
 * error text and the pixels of its screenshot. Tests that draw use the display shared through
 * DisplayCollection and are skipped when there is none. The others pass a null display and check
 * argument errors, help, headless running and the message for a missing display. Mean and Distance
 * turn bands of a screenshot into average colours, so the checks tolerate small differences in
 * rendering.
 */
namespace Thornwake.Tests;

/// <summary>The real executable in a real window (under Xvfb where there is no display).</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowTests : IDisposable
{
    readonly VirtualDisplay _display;
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder, used as the
    /// game's home and for screenshots.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(VirtualDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A folder that cannot be removed because a file is in use stays in the temp directory and
        // does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Demo_scene_screenshot_shows_a_drawn_scene()
    {
        // Skipping reports the test as not run, with the display's own reason, where a failure
        // would blame the game for the machine's setup.
        Skip.If(_display.Display is null, _display.Unavailable);
        var shot = Path.Combine(_dir, "demo.png");

        var r = GameProcess.Run(["--scene", "demo", "--frames", "120", "--screenshot", shot], _display.Display, TimeSpan.FromMinutes(3), home: _dir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Many colours: shaded terrain, trees, fire, bodies, not a cleared screen.
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r8, g8, b8, _) = png[x, y];
                // Five bits of each channel are kept and packed into one number: (200, 100, 50)
                // gives 25, 12 and 6, packed as 25990. Shades within the same step of 8 count as
                // one colour, so slight noise adds little to the total.
                colours.Add((r8 >> 3) << 10 | (g8 >> 3) << 5 | (b8 >> 3));
            }
        Assert.True(colours.Count > 300, $"only {colours.Count} distinct colours");

        // Sky above, ground below: the top band is bluer and brighter than the bottom band.
        var top = Mean(png, 0, png.Height / 12);
        // The multiplication comes first because 11 / 12 is 0 in integers. With 720 rows the
        // bottom band is rows 660 to 719, as tall as the top band of rows 0 to 59.
        var bottom = Mean(png, png.Height * 11 / 12, png.Height);
        Assert.True(top.B > top.G && top.B > top.R, $"top band {top} is not sky-coloured");
        Assert.True(Distance(top, bottom) > 60, $"top {top} and bottom {bottom} look alike");
        Assert.True(bottom.G > bottom.B, $"bottom band {bottom} is not ground-coloured");

        // The fire glows: somewhere there are bright warm pixels.
        int warm = 0;
        // Rgba holds four bytes a pixel, so steps of 4 always land on red, with green and blue in
        // the next two bytes.
        for (int i = 0; i < png.Rgba.Length; i += 4)
            if (png.Rgba[i] > 220 && png.Rgba[i + 1] > 120 && png.Rgba[i + 2] < 140) warm++;
        Assert.True(warm > 20, $"only {warm} fire-coloured pixels");

        // Two popups over the scene: the newest one's title is drawn in yellow in the middle of the screen.
        int yellow = 0;
        // The search covers the middle half in each direction, x 320 to 959 and y 180 to 539 at
        // this size, so yellow near the edges cannot satisfy the check.
        for (int y = png.Height / 4; y < png.Height * 3 / 4; y++)
            for (int x = png.Width / 4; x < png.Width * 3 / 4; x++)
            {
                var (r8, g8, b8, _) = png[x, y];
                if (r8 > 200 && g8 > 200 && b8 < 90) yellow++;
            }
        Assert.True(yellow > 100, $"only {yellow} yellow title pixels");
    }

    [SkippableFact]
    public void Render_benchmark_runs_the_bench_scene_and_prints_frame_times()
    {
        Skip.If(_display.Display is null, _display.Unavailable);

        var r = GameProcess.Run(["bench", "render", "--frames", "40"], _display.Display, TimeSpan.FromMinutes(3), home: _dir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Matches(@"frames \d+\s+mean [\d.]+ ms\s+median [\d.]+ ms\s+p95 [\d.]+ ms", r.Output);
        // The leading [1-9] rejects "trees 0", so a benchmark of an empty scene fails.
        Assert.Matches(@"trees [1-9]\d*", r.Output);
    }

    [SkippableFact]
    public void Map_render_benchmark_draws_the_whole_map_and_prints_frame_times()
    {
        Skip.If(_display.Display is null, _display.Unavailable);
        var shot = Path.Combine(_dir, "map.png");

        var r = GameProcess.Run(["bench", "render", "--scene", "map", "--frames", "40", "--screenshot", shot], _display.Display, TimeSpan.FromMinutes(3), home: _dir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Matches(@"frames \d+\s+mean [\d.]+ ms\s+median [\d.]+ ms\s+p95 [\d.]+ ms\s+worst [\d.]+ ms", r.Output);
        // Far forest is drawn as merged blocks: many trees for few draw calls.
        var trees = int.Parse(System.Text.RegularExpressions.Regex.Match(r.Output, @"trees (\d+)").Groups[1].Value);
        // If the output lacks the number, the group is empty and int.Parse throws, so a changed
        // report format fails the test too.
        var draws = int.Parse(System.Text.RegularExpressions.Regex.Match(r.Output, @"draws (\d+)").Groups[1].Value);
        Assert.True(trees > 1000, $"only {trees} trees in view");
        // The division is in integers: 1001 trees allow at most 199 draw calls.
        Assert.True(draws < trees / 5, $"{draws} draw calls for {trees} trees");
        var png = Png.Read(shot);
        var top = Mean(png, 0, png.Height / 12);
        var bottom = Mean(png, png.Height * 11 / 12, png.Height);
        Assert.True(top.B > top.G && top.B > top.R, $"top band {top} is not sky-coloured");
        // The map view may end in land or water at the bottom, so a clearly blue band passes here,
        // unlike in the demo scene.
        Assert.True(bottom.G > bottom.B || bottom.B > 100, $"bottom band {bottom} is neither land nor water");
    }

    [Theory]
    [InlineData("nowhere", "unknown render benchmark scene 'nowhere'")]
    [InlineData("demo", "unknown render benchmark scene 'demo'")]
    public void Render_benchmark_knows_its_scenes(string scene, string error)
    {
        // "demo" is a valid scene for the window but not for this benchmark, so the two sets of
        // names must be checked separately.
        var r = GameProcess.Run(["bench", "render", "--scene", scene], display: null, TimeSpan.FromMinutes(1), home: _dir);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(error, r.Errors);
    }

    [Fact]
    public void Unknown_scene_is_a_usage_error_before_any_window_opens()
    {
        var r = GameProcess.Run(["--scene", "nowhere"], display: null, TimeSpan.FromMinutes(1), home: _dir);

        // A missing display ends with exit code 1, as a test below shows. Code 2 with no display
        // given therefore means that the scene name was checked first.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown scene 'nowhere'", r.Errors);
    }

    [Fact]
    public void Help_lists_every_built_in_scene()
    {
        var r = GameProcess.Run(["--help"], display: null, TimeSpan.FromMinutes(1), home: _dir);

        Assert.Equal(0, r.ExitCode);
        // Single throws unless exactly one help line describes the option, so all the names have
        // to stand on that one line.
        var line = r.Output.Split('\n').Single(l => l.TrimStart().StartsWith("--scene NAME", StringComparison.Ordinal));
        foreach (var name in new[] { "demo", "bench", "icons", "map-day", "map-night", "inventory", "equipment", "pickup" })
            Assert.Contains(name, line);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits()
    {
        var r = GameProcess.Run(["--frames", "2"], display: null, TimeSpan.FromMinutes(1), home: _dir);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Errors);
    }

    [Fact]
    public void Demo_scene_runs_headless_too()
    {
        // The display is null here as well, but --headless must make the run succeed without one.
        var r = GameProcess.Run(["--headless", "--scene", "demo", "--frames", "30"], display: null, TimeSpan.FromMinutes(1), home: _dir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
    }

    /// <summary>
    /// Averages each channel over the full width of rows y0 up to, but not including, y1. The band
    /// must hold at least one row: an empty one gives 0 / 0, which is NaN, and every comparison
    /// with it is false.
    /// </summary>
    static (double R, double G, double B) Mean(Png png, int y0, int y1)
    {
        double r = 0, g = 0, b = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Straight-line distance between two colours in RGB; black to white is about 442, which gives
    /// a scale for the threshold of 60.
    /// </summary>
    static double Distance((double R, double G, double B) a, (double R, double G, double B) b)
        => Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
