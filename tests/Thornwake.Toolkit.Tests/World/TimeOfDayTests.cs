/*
 * Checks the day clock: how fast it runs, how it wraps, when it switches between day and night,
 * and how it lights the scene. Make spawns a clock at a chosen time, where 0 is midnight and 0.5
 * is noon. Moving tests step the loop; the others turn progress off so that only the value they
 * set counts.
 */
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Toolkit.Tests.World;

using TimeOfDay = Thornwake.Toolkit.TimeOfDay.TimeOfDay;

public sealed class TimeOfDayTests : IDisposable
{
    readonly ClientContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    TimeOfDay Make(float start, float dayLength = 100f, bool progress = true)
        => _ctx.Spawn("time", g => g.AddComponent<TimeOfDay>(t => { t.m_StartTime = start; t.m_DayDuration = dayLength; t.m_Progress = progress; }))
               .GetComponent<TimeOfDay>()!;

    [Fact]
    public void Time_runs_over_the_day_length_and_switches_to_night_once_at_sunset()
    {
        var time = Make(0.7f);
        var states = new List<TimeOfDayState>();
        time.State.AddChangeListener(states.Add);
        Assert.Equal(TimeOfDayState.Day, time.State.Value);

        // With a 100 s day, 4 s add 0.04, which stops just short of sunset at 0.75. The next 2 s
        // cross it.
        _ctx.Loop.StepFor(4f, 0.1f);
        Assert.Equal(0.74f, time.NormalizedTime, 3);
        Assert.Empty(states);

        _ctx.Loop.StepFor(2f, 0.1f);
        Assert.Equal(0.76f, time.NormalizedTime, 3);
        Assert.Equal([TimeOfDayState.Night], states);

        // Runs on to about 0.86, still night, so no second change may be reported.
        _ctx.Loop.StepFor(10f, 0.1f);
        Assert.Single(states);
    }

    [Fact]
    public void The_day_wraps_after_midnight_and_the_morning_brings_the_day_back()
    {
        var time = Make(0.95f);
        var states = new List<TimeOfDayState>();
        time.State.AddChangeListener(states.Add);

        // 0.95 + 0.35 = 1.30 wraps to 0.30 and counts one day. The clock starts at night, so
        // passing 0.25 is the only change.
        _ctx.Loop.StepFor(35f, 0.1f);

        Assert.Equal(0.3f, time.NormalizedTime, 3);
        Assert.Equal([TimeOfDayState.Day], states);
        Assert.Equal(1, time.DaysPassed);
    }

    /// <summary>
    /// Day includes 0.25 but not 0.75. Values outside the range wrap: 1.5 becomes 0.5 and -0.2
    /// becomes 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.5f, TimeOfDayState.Day)]
    [InlineData(0.25f, TimeOfDayState.Day)]
    [InlineData(0.75f, TimeOfDayState.Night)]
    [InlineData(0.1f, TimeOfDayState.Night)]
    [InlineData(1.5f, TimeOfDayState.Day)]
    [InlineData(-0.2f, TimeOfDayState.Night)]
    public void Time_set_from_outside_is_wrapped_and_sets_the_state(float set, TimeOfDayState expected)
    {
        var time = Make(0.5f, progress: false);

        _ctx.Run(() => time.NormalizedTime = set);

        Assert.InRange(time.NormalizedTime, 0f, 1f);
        Assert.Equal(expected, time.State.Value);
    }

    [Fact]
    public void A_value_that_is_not_a_number_is_ignored()
    {
        var time = Make(0.4f, progress: false);
        _ctx.Run(() => time.SetTime(float.NaN));
        Assert.Equal(0.4f, time.NormalizedTime, 4);
    }

    [Fact]
    public void The_sun_is_bright_and_high_by_day_and_dim_at_night_and_the_sky_darkens()
    {
        var time = Make(0.5f, progress: false);
        var sun = time.m_Sun!;
        var registry = RenderRegistry.Of(_ctx);

        // The noon values are read before the clock moves, as the same sun and registry are read
        // again at midnight.
        float noonIntensity = sun.Intensity;
        var noonSky = registry.SkyColor;
        Assert.Equal(LightKind.Directional, sun.Kind);
        Assert.True(Vector3Dot(sun.Transform.Forward, Vec.Down) > 0.99f, "the noon sun shines straight down");

        _ctx.Run(() => time.SetTime(0f));

        Assert.True(sun.Intensity < noonIntensity * 0.2f);
        Assert.True(registry.SkyColor.B < noonSky.B * 0.5f);
        // Any downward direction will do at midnight, whereas noon must be within about 8 degrees
        // of straight down.
        Assert.True(Vector3Dot(sun.Transform.Forward, Vec.Down) > 0f, "the night light still comes from above");
    }

    static float Vector3Dot(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Dot(a, b);
}
