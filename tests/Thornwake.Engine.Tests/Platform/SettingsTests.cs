/*
 * Covers typed settings from declaration to lookup: layered values in a SettingsStore, parsing of
 * command line and config text, and the process-wide SettingRegistry of declared names. The static
 * fields declare the settings used by the tests, and each test builds its own store, so values do
 * not leak between tests although declarations are shared. The table of bad values feeds two
 * tests, because the same problem must throw on the command line but only be logged for a config
 * file.
 */
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Tests.Platform;

public sealed class SettingsTests
{
    /// <summary>
    /// The range 1 to 10000, the default and the help text are repeated literally in the expected
    /// messages and help output below, so a change here has to be made there too.
    /// </summary>
    static readonly Setting<int> Rooms = Setting.Int("platformTest.maxRooms", 100, group: "platformTest", min: 1, max: 10000, help: "rooms a relay keeps");
    static readonly Setting<float> Speed = Setting.Float("platformTest.speed", 1.5f, group: "platformTest", min: 0f);
    static readonly Setting<bool> Verbose = Setting.Bool("platformTest.verbose", false, group: "platformTest");
    static readonly Setting<string> Server = Setting.String("platformTest.server", "localhost", group: "platformTest");

    readonly LogCapture _log = new();

    /// <summary>
    /// Makes a new logger on each use, but they all write to the one capture.
    /// </summary>
    ILogger Log => _log.CreateLogger("settings");

    [Fact]
    public void Undeclared_overrides_give_the_defaults()
    {
        var s = new SettingsStore();
        Assert.Equal(100, s.Get(Rooms));
        Assert.Equal(1.5f, s.Get(Speed));
        Assert.False(s.Get(Verbose));
        Assert.Equal("localhost", s.Get(Server));
        Assert.Equal(SettingSource.Default, s.SourceOf(Rooms));
    }

    [Fact]
    public void Code_overrides_command_line_overrides_config_file_overrides_default()
    {
        var s = new SettingsStore();
        s.LoadConfigText("platformTest.maxRooms = 20", "test.cfg", Log);
        Assert.Equal((20, SettingSource.ConfigFile), (s.Get(Rooms), s.SourceOf(Rooms)));
        s.ApplyCommandLine([new("platformTest.maxRooms", "30")]);
        Assert.Equal((30, SettingSource.CommandLine), (s.Get(Rooms), s.SourceOf(Rooms)));
        // Loading the file again after the command line must not take over: each source keeps its
        // own place, whatever the order of the calls.
        s.LoadConfigText("platformTest.maxRooms = 25", "test.cfg", Log);
        Assert.Equal(30, s.Get(Rooms));
        s.Set(Rooms, 40);
        Assert.Equal((40, SettingSource.Code), (s.Get(Rooms), s.SourceOf(Rooms)));
        // Reset removes only the value set from code, so the command line's 30 shows again, not
        // the default 100.
        s.Reset(Rooms);
        Assert.Equal(30, s.Get(Rooms));
        _log.AssertNoUnexpectedErrors();
    }

    /// <summary>
    /// Lookup ignores both letter case and blanks around the name, and the value " 250 " is trimmed
    /// before parsing.
    /// </summary>
    [Theory]
    [InlineData("platformTest.maxRooms")]
    [InlineData("PLATFORMTEST.MAXROOMS")]
    [InlineData(" platformTest.maxrooms ")]
    public void Names_are_found_without_regard_to_case_and_values_are_trimmed(string name)
    {
        var s = new SettingsStore();
        s.SetText(name, " 250 ");
        Assert.Equal(250, s.Get(Rooms));
    }

    /// <summary>
    /// Some rows sit just past a limit: 99999999999 does not fit an int and 1e39 does not fit a
    /// float, and both are reported as unreadable, not as out of range. Values that parse but break
    /// the declared range, such as 0 or 10001, get the minimum or maximum message instead.
    /// </summary>
    public static TheoryData<string, string, string> BadValues() => new()
    {
        { "platformTest.maxRooms", "ten", "setting platformTest.maxRooms: 'ten' is not a whole number" },
        { "platformTest.maxRooms", "1.5", "setting platformTest.maxRooms: '1.5' is not a whole number" },
        { "platformTest.maxRooms", "0", "setting platformTest.maxRooms: 0 is below the minimum 1" },
        { "platformTest.maxRooms", "10001", "setting platformTest.maxRooms: 10001 is above the maximum 10000" },
        { "platformTest.maxRooms", "99999999999", "setting platformTest.maxRooms: '99999999999' is not a whole number" },
        { "platformTest.speed", "1,5", "setting platformTest.speed: '1,5' is not a number (with '.' as the decimal point)" },
        { "platformTest.speed", "NaN", "setting platformTest.speed: 'NaN' is not a number (with '.' as the decimal point)" },
        { "platformTest.speed", "1e39", "setting platformTest.speed: '1e39' is not a number (with '.' as the decimal point)" },
        { "platformTest.speed", "-0.5", "setting platformTest.speed: -0.5 is below the minimum 0" },
        { "platformTest.verbose", "maybe", "setting platformTest.verbose: 'maybe' is not true or false" },
        { "platformTest.nothing", "1", "unknown setting 'platformTest.nothing'" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_command_line_value_throws_naming_the_setting(string name, string text, string message)
    {
        var s = new SettingsStore();
        var e = Assert.Throws<SettingException>(() => s.ApplyCommandLine([new(name, text)]));
        Assert.Equal(message, e.Message);
        // A refused value must not leave a half-applied override behind. For the unknown name
        // there is no setting to ask, so that row compares the default source with itself.
        Assert.Equal(SettingSource.Default, Declared(name) is { } known ? s.SourceOf(known) : SettingSource.Default);
    }

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_config_line_logs_an_error_and_keeps_the_value(string name, string text, string message)
    {
        var s = new SettingsStore();
        // The bad line is followed by a good one: loading must carry on, and the returned count of
        // 1 covers only the line that was applied.
        int applied = s.LoadConfigText($"{name} = {text}\nplatformTest.server = elsewhere", "my.cfg", Log);
        Assert.Equal(1, applied);
        Assert.Equal("elsewhere", s.Get(Server));
        var line = Assert.Single(_log.Entries);
        if (Declared(name) is { } known)
        {
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Equal($"Settings file my.cfg line 1: {message}; keeping {known.Format(known.DefaultValue)}", line.Message);
            // An unknown name has no value to keep, so its message takes the other form, checked
            // in the else branch.
            Assert.Equal(SettingSource.Default, s.SourceOf(known));
        }
        else Assert.Equal($"Settings file my.cfg line 1: unknown setting '{name}' ignored", line.Message);
    }

    [Fact]
    public void Config_text_skips_comments_takes_quoted_values_verbatim_and_reports_malformed_lines()
    {
        var s = new SettingsStore();
        string text = "# a comment\r\n; another\r\n\r\n  platformTest.server =  \"  spaced  \"  \r\nplatformTest.verbose=yes\r\njust words\r\nplatformTest.speed = 2.25\r\nplatformTest.speed = 3e-1\r\n";
        // The count includes both lines for speed, along with server and verbose. The later of the
        // two wins, which is why 3e-1 is read back as 0.3.
        Assert.Equal(4, s.LoadConfigText(text, "c.cfg", Log));
        Assert.Equal("  spaced  ", s.Get(Server));
        Assert.True(s.Get(Verbose));
        Assert.Equal(0.3f, s.Get(Speed));
        _log.AssertLogged("Settings file c.cfg line 6: expected 'name = value'", LogLevel.Error);
    }

    [Fact]
    public void Numbers_are_read_with_a_decimal_point_even_in_a_comma_culture()
    {
        // Under de-DE the text "2,5" would be a valid number and the point a group separator.
        // Config files must mean the same on each machine, so reading and formatting both ignore
        // the current culture.
        using var _ = new CultureScope("de-DE");
        var s = new SettingsStore();
        s.SetText("platformTest.speed", "2.5");
        Assert.Equal(2.5f, s.Get(Speed));
        Assert.Throws<SettingException>(() => s.SetText("platformTest.speed", "2,5"));
        Assert.Equal("2.5", Speed.Format(2.5f));
    }

    [Fact]
    public void Setting_from_code_out_of_range_throws_and_keeps_the_value()
    {
        var s = new SettingsStore();
        s.Set(Rooms, 5);
        // From code a bad value is a programming error, so it raises ArgumentOutOfRangeException,
        // not SettingException. The earlier 5 must survive the failed call.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Set(Rooms, 0));
        // NaN is neither below nor above a limit when compared, so it needs a refusal of its own.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Set(Speed, float.NaN));
        Assert.Equal(5, s.Get(Rooms));
    }

    [Fact]
    public void Stores_are_independent()
    {
        var a = new SettingsStore();
        var b = new SettingsStore();
        a.Set(Server, "a-host");
        Assert.Equal("localhost", b.Get(Server));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no spaces")]
    [InlineData(".leading")]
    [InlineData("trailing.")]
    [InlineData("double..dot")]
    [InlineData("9starts.withDigit")]
    [InlineData("slash/name")]
    public void Malformed_declaration_names_are_refused(string name)
        => Assert.Throws<ArgumentException>(() => Setting.Int(name, 0));

    [Fact]
    public void Declaring_a_name_twice_is_refused_whatever_the_case()
    {
        // The name differs from that of Rooms only in case. Since lookup ignores case, letting
        // both exist would make a name in a config file ambiguous.
        var e = Assert.Throws<InvalidOperationException>(() => Setting.Int("PlatformTest.MaxRooms", 1));
        Assert.Contains("declared twice", e.Message);
    }

    /// <summary>
    /// The default has to obey the setting's own limits, here 0 against a minimum of 1, and is
    /// checked when the setting is declared.
    /// </summary>
    [Fact]
    public void A_default_outside_the_range_is_refused()
        => Assert.Throws<ArgumentException>(() => Setting.Int("platformTest.badDefault", 0, min: 1));

    [Fact]
    public void Discovery_registers_declarations_whose_class_has_not_run_and_lists_them()
    {
        // A static field is initialised only when its class is first used, and nothing else
        // touches the nested class below. Discovery has to trigger that itself, or the setting
        // would be missing from lookup and help.
        SettingRegistry.Discover(typeof(SettingsTests).Assembly);
        var found = SettingRegistry.Find("platformTest.hidden");
        Assert.NotNull(found);
        Assert.Equal("platformTest", found.Group);
        string help = SettingRegistry.FormatHelp();
        Assert.Contains("platformTest:\n", help);
        // Help shows the range after the default when there is one; the string settings below have
        // none.
        Assert.Contains("  platformTest.maxRooms (int, default 100, 1..10000)  rooms a relay keeps\n", help);
        Assert.Contains("  platformTest.server (string, default localhost)", help);
        Assert.Contains("  app.packageId (string, default com.thornwake.game)", help);
    }

    /// <summary>
    /// Gives null for an undeclared name, which lets the bad value tests tell the unknown setting's
    /// row from the others.
    /// </summary>
    static Setting? Declared(string name) => SettingRegistry.Find(name);

    /// <summary>Only reached through discovery.</summary>
    static class Undiscovered
    {
        public static readonly Setting<int> Hidden = Setting.Int("platformTest.hidden", 3, group: "platformTest", help: "found by discovery");
    }
}
