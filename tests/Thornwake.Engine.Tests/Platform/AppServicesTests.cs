/*
 * Checks AppServices from the outside: facts read through settings, float text in the device
 * format, which web addresses get opened, the quit flag and named texts. xUnit builds a new
 * instance of the class for each test case, so the settings, the captured log, the recording
 * opener and the app all start fresh. Many tests change a setting after the app is built and
 * expect the next read to show it, so values must be looked up in the shared store on use, not
 * copied at construction. Two tests replace the recording opener with one that starts a real
 * process.
 */
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Tests.Platform;

public sealed class AppServicesTests
{
    readonly LogCapture _log = new();
    readonly SettingsStore _settings = new();
    readonly RecordingWebOpener _opener = new();
    readonly AppServices _app;

    /// <summary>
    /// The recording opener keeps addresses in a list, so no test here opens a browser unless it
    /// swaps WebOpener itself. The fixed device id gives the device test a known value to compare.
    /// </summary>
    public AppServicesTests() => _app = new AppServices(_settings, _log.CreateLogger("app"), _opener, deviceId: "dev-1");

    [Fact]
    public void Version_comes_from_the_entry_assembly_without_build_metadata_unless_a_setting_names_one()
    {
        // The assembly is passed in because under a test runner the process entry assembly need
        // not be this one. The expected text is cut at the plus sign, so "1.2.0+abc" would have to
        // come out as "1.2.0".
        var app = new AppServices(_settings, entryAssembly: typeof(AppServicesTests).Assembly);
        string informational = typeof(AppServicesTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(informational.Split('+')[0], app.Version);
        Assert.DoesNotContain("+", app.Version);
        // Version has already been read by now, so a value cached on first use would fail the next
        // assertion.
        _settings.Set(AppServices.VersionOverride, "1.3");
        Assert.Equal("1.3", app.Version);
    }

    [Fact]
    public void Package_identifier_and_device_facts()
    {
        Assert.Equal("com.thornwake.game", _app.PackageId);
        _settings.Set(AppServices.PackageIdentifier, "com.example.other");
        Assert.Equal("com.example.other", _app.PackageId);
        Assert.Equal("dev-1", _app.DeviceId);
        Assert.NotEmpty(_app.DeviceModel);
        Assert.NotEmpty(_app.OperatingSystemDescription);
        // With no device id passed in, each instance gets its own, even when both share one
        // settings store.
        Assert.NotEqual(new AppServices(_settings).DeviceId, new AppServices(_settings).DeviceId);
    }

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("uk", "Ukrainian")]
    [InlineData("be-BY", "Belarusian")]
    [InlineData("de-CH", "German")]
    public void System_language_is_the_english_name_of_the_interface_language(string uiCulture, string expected)
    {
        // Only the interface culture varies while the current culture stays en-US, so a language
        // taken from CurrentCulture would answer "English" in each row. The region is dropped as
        // well: de-CH gives "German", with no country after it.
        using var _ = new CultureScope("en-US", uiCulture);
        Assert.Equal(expected, _app.SystemLanguage);
    }

    [Fact]
    public void System_language_is_unknown_for_the_invariant_culture_and_a_setting_overrides_it()
    {
        using (new CultureScope("", ""))
            Assert.Equal("Unknown", _app.SystemLanguage);
        _settings.Set(AppServices.Language, "Russian");
        // The scope is English on purpose, so "Russian" can come only from the setting.
        using (new CultureScope("en-US"))
            Assert.Equal("Russian", _app.SystemLanguage);
    }

    [Fact]
    public void Number_format_follows_the_current_culture_or_the_setting()
    {
        using (new CultureScope("de-DE"))
        {
            Assert.Equal(",", _app.NumberFormat.NumberDecimalSeparator);
            Assert.Equal("-3,25", _app.FormatFloat(-3.25f));
            Assert.True(_app.TryParseFloat("-3,25", out float back));
            Assert.Equal(-3.25f, back);
            // The setting is changed inside the German scope: the same app wrote "-3,25" a moment
            // ago and must now write "12.5", which shows that the setting beats the current
            // culture and takes effect at once.
            _settings.Set(AppServices.NumberFormatCulture, "en-US");
            Assert.Equal("12.5", _app.FormatFloat(12.5f));
        }
        _settings.Set(AppServices.NumberFormatCulture, "fr-FR");
        Assert.Equal("fr-FR", _app.NumberCulture.Name);
        Assert.Equal("0,1", _app.FormatFloat(0.1f));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    [InlineData("")]
    public void Saved_floats_read_back_exactly_in_the_device_format(string culture)
    {
        using var _ = new CultureScope(culture);
        // The values are picked to break careless formatting: 0.1f and 1f / 3f need enough digits
        // to round-trip, 3.4028235e38f is the largest float, 1e-7f is tiny, and -0f has a sign
        // that is easily lost.
        foreach (float f in new[] { 0.1f, -1234.5678f, 1e-7f, 3.4028235e38f, 1f / 3f, -0f })
        {
            Assert.True(_app.TryParseFloat(_app.FormatFloat(f), out float back));
            // Compares bits, because -0f == 0f is true and a dropped sign would pass an ordinary
            // comparison.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back));
        }
    }

    /// <summary>
    /// In de-DE the point is the group separator, so a parser that allowed groups could read "12.5"
    /// as 125. Refusing the text keeps a float saved under another culture from turning silently
    /// into a different number.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "12.5")]
    [InlineData("de-DE", "1.000,5")]
    [InlineData("en-US", "1,000.5")]
    public void Group_separators_are_not_read_as_part_of_a_saved_float(string culture, string text)
    {
        using var _ = new CultureScope(culture);
        Assert.False(_app.TryParseFloat(text, out float value), $"read as {value}");
    }

    [Fact]
    public void An_unknown_culture_name_is_reported_once_and_the_current_culture_used()
    {
        _settings.Set(AppServices.NumberFormatCulture, "xx-NOPE");
        _log.Expect("setting app.numberFormat: 'xx-NOPE' is not a known culture; using the current culture");
        using (new CultureScope("de-DE"))
        {
            // Reads the format twice on purpose: together with the single logged error below, this
            // shows that the bad name is reported on the first read only, while both reads fall
            // back to the German comma.
            Assert.Equal(",", _app.NumberFormat.NumberDecimalSeparator);
            Assert.Equal(",", _app.NumberFormat.NumberDecimalSeparator);
        }
        Assert.Single(_log.Errors);
        _log.AssertNoUnexpectedErrors();
    }

    /// <summary>
    /// The handler gets the parsed address, not the raw text: outer blanks are trimmed, a bare host
    /// gains its slash, a space becomes %20 and a double quote %22, while &amp; and ; stay because
    /// they are legal in an address.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store/apps/details?id=com.thornwake.game", "https://example.com/store/apps/details?id=com.thornwake.game")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  https://example.com/a b\"c&d;rm -rf  ", "https://example.com/a%20b%22c&d;rm%20-rf")]
    public void Web_addresses_are_handed_on_whole_and_escaped(string address, string handed)
    {
        Assert.True(_app.OpenUrl(address));
        Assert.Equal([handed], _opener.Opened);
    }

    /// <summary>
    /// "/etc/passwd" is refused for its scheme, not for being relative, because .NET on Unix parses
    /// a rooted path as an absolute file address. Null and empty input give a refusal with a
    /// warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null, "Refused to open a web address: it is not an absolute address")]
    [InlineData("", "Refused to open a web address: it is not an absolute address")]
    [InlineData("example.com", "Refused to open a web address: it is not an absolute address")]
    [InlineData("/etc/passwd", "Refused to open a web address: only http and https addresses are opened (got 'file')")]
    [InlineData("file:///etc/passwd", "Refused to open a web address: only http and https addresses are opened (got 'file')")]
    [InlineData("javascript:alert(1)", "Refused to open a web address: only http and https addresses are opened (got 'javascript')")]
    [InlineData("mailto:someone@example.com", "Refused to open a web address: only http and https addresses are opened (got 'mailto')")]
    [InlineData("ftp://example.com/", "Refused to open a web address: only http and https addresses are opened (got 'ftp')")]
    public void Other_addresses_are_refused_with_a_log_line(string? address, string line)
    {
        Assert.False(_app.OpenUrl(address));
        Assert.Empty(_opener.Opened);
        _log.AssertLogged(line, LogLevel.Warning);
    }

    [Fact]
    public void The_system_opener_starts_the_handler_with_the_address_as_its_one_argument()
    {
        // The fake handler is a shell script with Unix permissions, so there is nothing to run on
        // Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        string output = dir.File("args.txt");
        string handler = dir.File("fake-open");
        // The script records how many arguments it got and the first of them. It writes to a
        // temporary name and then renames, so the polling loop below cannot see the output file
        // half written.
        File.WriteAllText(handler, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _app.WebOpener = new SystemWebOpener(handler);

        Assert.True(_app.OpenUrl("https://example.com/q?a=1&b=$(whoami)"));
        // The handler is a separate process and may finish after OpenUrl has returned, so this
        // waits up to 500 times 10 ms, about five seconds, for its output.
        for (int i = 0; i < 500 && !File.Exists(output); i++) Thread.Sleep(10);
        // A count of 1 shows that the address was not split at the ampersand, and the literal
        // $(whoami) shows that no shell expanded it on the way.
        Assert.Equal(["1", "https://example.com/q?a=1&b=$(whoami)"], File.ReadAllLines(output));
    }

    [Fact]
    public void A_missing_handler_is_an_error_line_not_a_crash()
    {
        // Starting this path fails in the operating system. The failure has to come back as false
        // and one error line that names the host.
        _app.WebOpener = new SystemWebOpener("/nonexistent/thornwake-opener");
        _log.ExpectContaining("Could not open a web address on example.com");
        Assert.False(_app.OpenUrl("https://example.com/"));
        _log.AssertNoUnexpectedErrors();
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Quit_sets_the_flag_and_raises_the_event_once()
    {
        int raised = 0;
        _app.QuitRequested += () => raised++;
        Assert.False(_app.IsQuitRequested);
        _app.Quit();
        // The second call must leave the flag set without raising the event again, so handlers can
        // do their shutdown work without guarding against repeats.
        _app.Quit();
        Assert.True(_app.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Text_resources_by_name()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("trees.txt"), "0.1,0.2,0.3|");
        _app.RegisterText("build", "build 77");
        _app.RegisterTextFile("trees", dir.File("trees.txt"));
        // Registering a file that does not exist is allowed. It shows only on lookup, where
        // GetText gives null and HasText gives false.
        _app.RegisterTextFile("gone", dir.File("missing.txt"));

        Assert.Equal("build 77", _app.GetText("build"));
        Assert.Equal("0.1,0.2,0.3|", _app.GetText("trees"));
        // Names are case-sensitive: "build" is registered, "Build" is not.
        Assert.Null(_app.GetText("Build"));
        Assert.Null(_app.GetText("nothing"));
        Assert.Null(_app.GetText("gone"));
        Assert.False(_app.HasText("gone"));
        _app.RegisterText("build", "build 78");
        Assert.Equal("build 78", _app.GetText("build"));
        // Neither the unknown names nor the missing file may log an error, so callers can probe
        // for optional texts.
        _log.AssertNoUnexpectedErrors();
    }
}
