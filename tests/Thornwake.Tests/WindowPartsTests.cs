/*
 * Checks pieces of the window client by calling them directly, without opening a window: key
 * mapping, command-line options, glyph coverage, frame-time figures and positional sound. Each
 * test makes the objects it needs, so the tests do not depend on one another's order. The sound
 * test also needs a ClientContext, and builds its game object inside ctx.Run.
 */
using System.Numerics;
using Thornwake.Audio;
using Thornwake.Commands;
using Thornwake.Engine;
using Thornwake.Window;

namespace Thornwake.Tests;

public sealed class WindowPartsTests
{
    [Fact]
    public void Every_engine_key_comes_from_some_window_key_and_no_window_key_means_two()
    {
        var mapped = InputBridge.KeyMap.Select(k => k.Engine).ToHashSet();
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.Contains(k, mapped);
        // Several window keys may share one engine key. A window key is listed here only when it
        // leads to two or more different engine keys.
        var dupes = InputBridge.KeyMap.GroupBy(k => k.Raylib).Where(g => g.Select(x => x.Engine).Distinct().Count() > 1).Select(g => g.Key);
        Assert.Empty(dupes);
    }

    [Theory]
    [InlineData(new[] { "--scene", "demo", "--screenshot", "a.png" }, "demo", "a.png", 1280, 720)]
    [InlineData(new[] { "--size", "1920x1080", "--report-frame-times" }, null, null, 1920, 1080)]
    public void Window_options_parse(string[] args, string? scene, string? shot, int w, int h)
    {
        var o = ClientArgs.Parse(args);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal((w, h), o.WindowSize);
    }

    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "axb")]
    [InlineData("--screenshot", null)]
    public void Bad_window_options_are_usage_errors(string option, string? value)
    {
        // A null value stands for an option that comes last with nothing after it, so the array
        // then has one element.
        string[] args = value is null ? [option] : [option, value];
        Assert.Throws<UsageException>(() => ClientArgs.Parse(args));
    }

    [Fact]
    public void The_fonts_start_with_latin_greek_cyrillic_and_common_symbols()
    {
        var glyphs = new Thornwake.Rendering.GlyphSet();
        foreach (var rune in "Zoë Łódź Ærøskøbing ŐŰ ΩΣαβγ ЖжЩщЁёЇїЎўІіҐґ ☃★☺ № € → ≤ ≠ ∞ … — “”".EnumerateRunes())
            Assert.True(glyphs.Covers(rune.Value), $"U+{rune.Value:X4} is not in the fonts");
        for (int c = 0x400; c <= 0x4FF; c++) Assert.True(glyphs.Covers(c), $"Cyrillic U+{c:X4}");
        // U+03A2 is exempt because Unicode assigns no character to it; it is a gap in the row of
        // Greek capitals.
        for (int c = 0x391; c <= 0x3A9; c++) Assert.True(c == 0x3A2 || glyphs.Covers(c), $"Greek U+{c:X4}");
        Assert.Equal(glyphs.Codepoints.Length, glyphs.Codepoints.Distinct().Count());
    }

    [Fact]
    public void A_character_outside_the_fonts_adds_its_block_once_and_the_additions_are_capped()
    {
        var glyphs = new Thornwake.Rendering.GlyphSet();
        int generation = glyphs.Generation;
        Assert.False(glyphs.Covers('中'));
        Assert.True(glyphs.Request('中'));
        // The next character was never requested, so its presence shows that the whole block came
        // in.
        Assert.True(glyphs.Covers('中') && glyphs.Covers('中' + 1));
        Assert.Equal(generation + 1, glyphs.Generation);
        // A block already added, a character covered from the start and a lone surrogate are each
        // turned down. The generation count at the end of the test would also show it if one of
        // them had added a block.
        Assert.False(glyphs.Request('中'));
        Assert.False(glyphs.Request('Ж'));
        Assert.False(glyphs.Request(0xD800));
        // The count starts at 1 for the block added above. The loop then makes MaxAddedBlocks + 3
        // further requests, more than the cap allows, and the generation must stop at the cap.
        int added = 1;
        for (int block = 0x3000; added < Thornwake.Rendering.GlyphSet.MaxAddedBlocks + 4; block += Thornwake.Rendering.GlyphSet.BlockSize, added++)
            glyphs.Request(block);
        Assert.Equal(generation + Thornwake.Rendering.GlyphSet.MaxAddedBlocks, glyphs.Generation);
    }

    [Fact]
    public void Frame_time_percentiles()
    {
        var t = new FrameTimes();
        for (int i = 1; i <= 100; i++) t.Add(i);
        // The samples 1 to 100 sum to 5050, hence the mean of 50.5. The 50th percentile is 50, a
        // recorded sample, not a value interpolated between 50 and 51.
        Assert.Equal(50.5, t.Mean, 6);
        Assert.Equal(95, t.Percentile(95));
        Assert.Equal(100, t.Percentile(100));
        Assert.Equal(50, t.Percentile(50));
        Assert.Contains("p95 95.00 ms", t.Summary());
    }

    [Theory]
    [InlineData(0f, 30f, 0.8f)]   // flat sound: distance does not matter
    [InlineData(1f, 0f, 0.8f)]    // at the listener: full volume
    [InlineData(1f, 20f, 0.2f)]   // halfway out: a quarter
    [InlineData(1f, 40f, 0f)]     // at the edge and beyond: silent
    [InlineData(1f, 400f, 0f)]
    [InlineData(0.5f, 40f, 0.4f)] // half positional: half the sound stays
    public void Sound_falls_off_with_distance_as_positional_as_the_source_is(float blend, float distance, float expected)
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var go = new GameObject("s");
            var src = go.AddComponent<AudioSource>(a => { a.Volume = 0.8f; a.SpatialBlend = blend; a.MaxDistance = 40f; });
            go.Transform.Position = new Vector3(distance, 0, 0);
            // The rows fit volume * (1 - blend + blend * (1 - distance / 40)²), with nothing left
            // of the last term past 40. At distance 20 and full blend that is 0.8 * 0.25 = 0.2.
            Assert.Equal(expected, SoundDevice.Gain(src, Vector3.Zero), 3);
            float pan = SoundDevice.Pan(src, Vector3.Zero, Vector3.UnitX);
            Assert.InRange(pan, 0f, 1f);
            // The source lies along +X, which is also the listener's right, so a pan below 0.5
            // means right. With no distance or no blend there is no side to check.
            if (distance > 0 && blend > 0) Assert.True(pan < 0.5f); // to the right
        });
    }
}
