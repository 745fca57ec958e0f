/*
 * Checks which profile names are accepted, what opening a profile creates on disk, and where the
 * data root is taken from. Tests that open profiles do so under a temporary root that is removed
 * after each test. Reopening the same name is the main tool: it shows whether the device id was
 * really stored, and whether a damaged one is replaced for good.
 */
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Tests.Platform;

public sealed class ProfileTests : IDisposable
{
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// The last name is 64 characters long, the longest accepted. The refusal list has the same
    /// pattern with 65.
    /// </summary>
    [Theory]
    [InlineData("default")]
    [InlineData("alice")]
    [InlineData("Player_2")]
    [InlineData("host-1.test")]
    [InlineData("a")]
    [InlineData("x234567890123456789012345678901234567890123456789012345678901234")]
    public void Plain_names_are_accepted(string name) => Assert.True(Profile.IsValidName(name, out _));

    /// <summary>
    /// The names con, COM1.log and lpt9 are Windows device names, which stay reserved with an
    /// extension and in any letter case. They are refused on each platform, as is a trailing dot,
    /// which Windows drops from file names.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData(".hidden")]
    [InlineData("trailing.")]
    [InlineData("a..b")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("C:")]
    [InlineData("with space")]
    [InlineData("tab\t")]
    [InlineData("nul\0")]
    [InlineData("ünï")]
    [InlineData("con")]
    [InlineData("COM1.log")]
    [InlineData("lpt9")]
    [InlineData("x2345678901234567890123456789012345678901234567890123456789012345")]
    public void Names_that_could_change_the_path_or_misbehave_are_refused(string? name)
    {
        Assert.False(Profile.IsValidName(name, out string problem));
        Assert.NotEmpty(problem);
        // Open has to apply the same rule itself and do so before touching the disk, since the
        // root must still be empty afterwards.
        var e = Assert.Throws<ProfileException>(() => Profile.Open(name!, _root.Path));
        Assert.StartsWith("bad profile name", e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(_root.Path));
    }

    [Fact]
    public void A_profile_gets_its_own_folder_under_profiles_and_keeps_its_device_id()
    {
        var first = Profile.Open("alice", _root.Path);
        Assert.Equal(Path.Combine(_root.Path, "profiles", "alice"), first.Folder);
        Assert.True(Directory.Exists(first.Folder));
        // "D" is the hyphenated form of a Guid, without braces.
        Assert.True(Guid.TryParseExact(first.DeviceId, "D", out _));
        Assert.StartsWith(first.Folder, first.PreferencesPath);
        Assert.StartsWith(first.Folder, first.LogPath);
        Assert.StartsWith(first.Folder, first.ConfigPath);

        // Opening an existing profile must read the stored id, not make a new one.
        var again = Profile.Open("alice", _root.Path);
        var other = Profile.Open("bob", _root.Path);
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.NotEqual(first.DeviceId, other.DeviceId);
    }

    [Fact]
    public void A_damaged_device_id_is_kept_aside_and_replaced()
    {
        var first = Profile.Open("alice", _root.Path);
        string file = Path.Combine(first.Folder, "device-id");
        // This text is not a Guid, so the next open cannot use it as an id.
        File.WriteAllText(file, "garbage");
        var capture = new LogCapture();
        using var loggers = capture.CreateFactory();

        var again = Profile.Open("alice", _root.Path, loggers.CreateLogger("p"));
        Assert.NotEqual(first.DeviceId, again.DeviceId);
        // A third open returns the replacement id, which shows that it was written to disk and not
        // just held in memory.
        Assert.Equal(again.DeviceId, Profile.Open("alice", _root.Path).DeviceId);
        string aside = Assert.Single(Directory.GetFiles(first.Folder, "device-id.corrupt-*"));
        // The damaged content is moved aside unchanged, so it can still be inspected.
        Assert.Equal("garbage", File.ReadAllText(aside));
        Assert.Single(capture.Errors);
    }

    /// <summary>
    /// The setting and the variable are used exactly as given, while the XDG and home folders get
    /// an application folder below them. A relative XDG path is ignored, so that row falls through
    /// to the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/thornwake")]
    [InlineData(null, null, "/data/xdg", "/home/u", "/data/xdg/thornwake")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/thornwake")]
    [InlineData(null, "/ci/data", "/data/xdg", "/home/u", "/ci/data")]
    [InlineData("/set/by/setting", "/ci/data", "/data/xdg", "/home/u", "/set/by/setting")]
    public void The_data_root_is_the_setting_then_the_variable_then_xdg_then_home(string? setting, string? variable, string? xdg, string? home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["THORNWAKE_DATA_DIR"] = variable, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The environment is passed in as a lookup function, so the test does not change variables
        // that other tests in the process might read.
        Assert.Equal(expected, Profile.ResolveDataRoot(setting, n => env.GetValueOrDefault(n)));
    }
}
