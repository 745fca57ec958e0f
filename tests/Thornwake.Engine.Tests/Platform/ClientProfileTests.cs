/*
 * Starts whole clients through ClientContext, in memory or from a ProfileLaunch, and checks how
 * profile folder, settings, preferences, log and device id are wired together. Tests that use a
 * profile work under one temporary root, removed after each test, and mostly build their launch
 * with the Launch helper. Several dispose one client and start another on the same root, or read
 * the log file after disposal, so that what they check comes from disk and not from memory.
 */
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Tests.Platform;

public sealed class ClientProfileTests : IDisposable
{
    /// <summary>
    /// Declared in this assembly, which Launch hands over for discovery. The default 1 and the
    /// minimum 0 are what the tests on malformed and out-of-range values rely on.
    /// </summary>
    static readonly Setting<int> Probe = Setting.Int("platformTest.client.probe", 1, group: "platformTest", min: 0);

    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Leaving loggers null makes the client write its own log file in the profile folder. The
    /// assembly to discover is passed so that the probe setting is known when the config file and
    /// overrides name it, even if its static field has not been initialised yet.
    /// </summary>
    ProfileLaunch Launch(string name = "alice", ILoggerFactory? loggers = null, params (string, string)[] overrides) => new()
    {
        ProfileName = name,
        DataRoot = _root.Path,
        Overrides = overrides.Select(o => new KeyValuePair<string, string>(o.Item1, o.Item2)).ToArray(),
        Loggers = loggers,
        DiscoverSettingsFrom = typeof(ClientProfileTests).Assembly,
    };

    [Fact]
    public void A_client_in_memory_has_no_profile_a_memory_store_and_records_web_addresses()
    {
        using var ctx = new ClientContext();
        Assert.Null(ctx.Profile);
        Assert.IsType<MemoryPreferenceStore>(ctx.Prefs);
        Assert.NotEmpty(ctx.App.DeviceId);
        Assert.True(ctx.App.OpenUrl("https://example.com/"));
        // An in-memory client records addresses, so opening one succeeds without starting a
        // browser.
        Assert.Equal(["https://example.com/"], Assert.IsType<RecordingWebOpener>(ctx.App.WebOpener).Opened);
    }

    [Fact]
    public void Preferences_of_a_profile_outlive_the_client_and_the_device_id_stays()
    {
        string deviceId;
        using (var ctx = ClientContext.ForProfile(Launch()))
        {
            Assert.Equal("alice", ctx.Name);
            Assert.IsType<SqlitePreferenceStore>(ctx.Prefs);
            Assert.IsType<SystemWebOpener>(ctx.App.WebOpener);
            ctx.Prefs.SetString("nickname", "Alice");
            ctx.Prefs.SetFloat("sensitivity", 0.35f);
            deviceId = ctx.App.DeviceId;
            Assert.Equal(ctx.Profile!.DeviceId, deviceId);
        }
        // The first client is disposed by now, so the values and the device id must have been
        // stored under the profile folder.
        using (var ctx = ClientContext.ForProfile(Launch()))
        {
            Assert.Equal("Alice", ctx.Prefs.GetString("nickname"));
            Assert.Equal(0.35f, ctx.Prefs.GetFloat("sensitivity"));
            Assert.Equal(deviceId, ctx.App.DeviceId);
        }
        // A second profile under the same root shares neither preferences nor device id with the
        // first.
        using var other = ClientContext.ForProfile(Launch("bob"));
        Assert.False(other.Prefs.HasKey("nickname"));
        Assert.NotEqual(deviceId, other.App.DeviceId);
    }

    [Fact]
    public void The_command_line_beats_the_profile_config_file_which_beats_the_default()
    {
        // Opening the profile first creates its folder, so the config file can be written before
        // any client starts.
        var profile = Profile.Open("alice", _root.Path);
        File.WriteAllText(profile.ConfigPath, "platformTest.client.probe = 5\napp.packageId = com.example.cfg\n");
        using (var ctx = ClientContext.ForProfile(Launch()))
        {
            Assert.Equal(5, ctx.Settings.Get(Probe));
            Assert.Equal("com.example.cfg", ctx.App.PackageId);
        }
        // The config file still says 5, so reading 9 shows that the override wins. The value then
        // set from code beats both.
        using (var ctx = ClientContext.ForProfile(Launch(overrides: ("platformTest.client.probe", "9"))))
        {
            Assert.Equal(9, ctx.Settings.Get(Probe));
            ctx.Settings.Set(Probe, 11);
            Assert.Equal(11, ctx.Settings.Get(Probe));
        }
    }

    [Fact]
    public void The_log_goes_to_the_profile_folder_with_lines_written_before_it_existed()
    {
        var profile = Profile.Open("alice", _root.Path);
        // "lots" cannot be read as a whole number, so loading the config produces an error while
        // the client is still starting. That early line must reach the log file too.
        File.WriteAllText(profile.ConfigPath, "platformTest.client.probe = lots\n");
        using (var ctx = ClientContext.ForProfile(Launch()))
            ctx.Log.LogInformation("hello from the game");
        // Read only after the client is disposed, when its own log file has been closed.
        string log = File.ReadAllText(profile.LogPath);
        Assert.Contains($"[Error] Thornwake.Profile: Settings file {profile.ConfigPath} line 1: setting platformTest.client.probe: 'lots' is not a whole number; keeping 1", log);
        Assert.Contains($"[Information] Thornwake: Profile alice in {profile.Folder}", log);
        Assert.Contains("[Information] Thornwake: hello from the game", log);
    }

    [Fact]
    public void Given_loggers_receive_everything_and_are_left_open()
    {
        var capture = new LogCapture();
        using var loggers = capture.CreateFactory();
        using (var ctx = ClientContext.ForProfile(Launch(loggers: loggers)))
            ctx.Log.LogInformation("one");
        // Logging through the factory after the client is gone shows that the client did not
        // dispose loggers it was given; they stay the caller's to close.
        loggers.CreateLogger("after").LogInformation("two");
        capture.AssertLogged("one");
        capture.AssertLogged("two");
        capture.AssertNoUnexpectedErrors();
        // With loggers supplied, the client must not write a log file of its own as well.
        Assert.False(File.Exists(Path.Combine(_root.Path, "profiles", "alice", "thornwake.log")));
    }

    [Fact]
    public void Bad_profile_names_and_bad_overrides_throw_for_the_executable_to_print()
    {
        var p = Assert.Throws<ProfileException>(() => ClientContext.ForProfile(Launch("../x")));
        Assert.StartsWith("bad profile name '../x'", p.Message);
        var s = Assert.Throws<SettingException>(() => ClientContext.ForProfile(Launch(overrides: ("platformTest.client.probe", "-1"))));
        Assert.Equal("setting platformTest.client.probe: -1 is below the minimum 0", s.Message);
        // Both launches must fail before anything is created, so a mistyped name or value leaves
        // no folder behind.
        Assert.Empty(Directory.GetFileSystemEntries(_root.Path));
    }

    [Fact]
    public void The_data_root_can_come_from_the_data_dir_setting()
    {
        string elsewhere = Path.Combine(_root.Path, "elsewhere");
        using var loggers = new LogCapture().CreateFactory();
        // DataRoot is left unset here, so the root has to come from the override. The override is
        // used as the root itself, with profiles/carol below it.
        using var ctx = ClientContext.ForProfile(new ProfileLaunch
        {
            ProfileName = "carol",
            Overrides = [new("app.dataDir", elsewhere)],
            Loggers = loggers,
        });
        Assert.Equal(Path.Combine(elsewhere, "profiles", "carol"), ctx.Profile!.Folder);
    }
}
