/*
 * Checks the flash that turns an input field to a warning colour and blends it back to its own
 * within half a second. Tests start a flash on a field of known colour, step the fixture's clock
 * and compare the colour with the blend expected for the elapsed time. They also follow the end
 * callback, which must come once per accepted flash, and at once when the field is hidden.
 */
using Thornwake.Engine;
using Thornwake.Game.UI.Common;

namespace Thornwake.Game.Tests.UI;

public class FieldFlashTests
{
    static readonly Color Own = new(0.1f, 0.2f, 0.3f, 1f);

    static InputField Field(GameFixture f)
    {
        var field = UIFactory.InputField(f.Canvas.Transform, "name");
        field.NormalColor = Own;
        return field;
    }

    /// <summary>
    /// Here t is the elapsed share of the half second: 0 gives the flash colour and 1 the field's
    /// own.
    /// </summary>
    static Color Blend(float t) => Color.Lerp(FieldFlash.FlashColor, Own, t);

    /// <summary>
    /// Compares by squared distance because the blended channels carry float rounding.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
        => Assert.True(Color.SquaredDistance(expected, actual) < 1e-9f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_field_goes_red_and_back_to_its_colour_in_half_a_second()
    {
        using var f = new GameFixture();
        var field = Field(f);
        int ended = 0;
        Assert.True(FieldFlash.Start(field, onEnd: () => ended++));
        // One frame of 1/60 s out of 0.5 s is 2/60 of the way.
        AssertColor(Blend(2f / 60f), field.NormalColor);     // the first frame already counts
        // With the frame counted at the start this makes 15 of 30 frames, exactly half.
        f.Step(14);
        AssertColor(Blend(0.5f), field.NormalColor);
        Assert.NotNull(FieldFlash.Of(field));
        // Now 29 of 30 frames have passed, so the callback must still be waiting; the next step
        // completes the flash.
        f.Step(14);
        Assert.Equal(0, ended);
        f.Step();
        AssertColor(Own, field.NormalColor);
        Assert.Equal(1, ended);
        Assert.Null(FieldFlash.Of(field));
        // Extra frames show that the callback does not repeat and the colour stays put.
        f.Step(5);
        Assert.Equal(1, ended);
        AssertColor(Own, field.NormalColor);
    }

    [Fact]
    public void The_blend_follows_the_frame_time()
    {
        using var f = new GameFixture();
        var field = Field(f);
        f.Step(dt: 0.1f);
        bool done = false;
        FieldFlash.Start(field, onEnd: () => done = true);  // started between frames: this frame's time is 0.1 s
        // 0.1 s of 0.5 s is 0.2; the three steps that follow add 0.6 and reach 0.8, and a fourth
        // ends the flash.
        AssertColor(Blend(0.2f), field.NormalColor);
        f.Step(3, dt: 0.1f);
        AssertColor(Blend(0.8f), field.NormalColor);
        Assert.False(done);
        f.Step(dt: 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void No_second_flash_starts_while_one_runs()
    {
        using var f = new GameFixture();
        var field = Field(f);
        var ends = new List<string>();
        Assert.True(FieldFlash.Start(field, onEnd: () => ends.Add("first")));
        f.Step(10);
        Assert.False(FieldFlash.Start(field, onEnd: () => ends.Add("second")));
        // 30 more frames are enough to finish the first flash, and would also expose a queued
        // second one.
        f.Step(30);
        Assert.Equal(new[] { "first" }, ends);
        AssertColor(Own, field.NormalColor);
        Assert.True(FieldFlash.Start(field, onEnd: () => ends.Add("third")));
    }

    [Fact]
    public void Hiding_the_field_ends_the_flash_on_its_own_colour()
    {
        using var f = new GameFixture();
        var field = Field(f);
        bool running = true;
        FieldFlash.Start(field, onEnd: () => running = false);
        f.Step(5);
        // No step follows: deactivating the field must itself restore the colour and run the
        // callback.
        field.GameObject.SetActive(false);
        Assert.False(running);
        AssertColor(Own, field.NormalColor);
    }

    [Fact]
    public void A_hidden_field_does_not_flash_but_its_caller_is_released()
    {
        using var f = new GameFixture();
        var field = Field(f);
        field.GameObject.SetActive(false);
        bool released = false;
        // The start is refused, yet the callback runs, so a caller that waits for the end is not
        // left waiting.
        Assert.False(FieldFlash.Start(field, onEnd: () => released = true));
        Assert.True(released);
        AssertColor(Own, field.NormalColor);
    }

    [Fact]
    public void A_given_own_colour_is_where_the_flash_ends()
    {
        using var f = new GameFixture();
        var field = Field(f);
        var stored = Own;
        field.NormalColor = new Color(0.9f, 0.1f, 0.1f);   // left over from somewhere else
        Assert.False(FieldFlash.SameColor(field.NormalColor, stored));
        FieldFlash.Start(field, stored);
        // 40 frames outlast the 30 that a flash takes.
        f.Step(40);
        Assert.True(FieldFlash.SameColor(field.NormalColor, stored));
    }

    /// <summary>
    /// Only green differs, so the squared distance is d squared: 5e-6 gives 2.5e-11, below the
    /// limit of 1e-10, while 2e-5 gives 4e-10, above it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1e-6f, true)]
    [InlineData(5e-6f, true)]
    [InlineData(2e-5f, false)]
    [InlineData(1e-3f, false)]
    public void Colours_are_equal_below_a_squared_distance_of_ten_to_the_minus_ten(float d, bool same)
        => Assert.Equal(same, FieldFlash.SameColor(Own, Own with { G = Own.G + d }));

    [Fact]
    public void The_flash_shows_in_the_drawn_field()
    {
        using var f = new GameFixture();
        var field = Field(f);
        FieldFlash.Start(field);
        // The draw list is built without a step, so the field is still close to the flash colour.
        var bg = UISystem.Current.BuildDrawList().Items.First(i => i.Source == field.GameObject);
        Assert.True(bg.Color.R > 0.9f && bg.Color.G < 0.25f);
    }
}
