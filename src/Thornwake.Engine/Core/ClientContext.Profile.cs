using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Core;

public sealed partial class ClientContext
{
    /// <summary>The profile this client runs on, or null for a client in memory.</summary>
    public Profile? Profile { get; }

    /// <summary>
    /// A client on a profile, as the real game runs: settings from the command line over the
    /// profile's config file over the defaults, the log in the profile folder (and the console
    /// when <c>log.console</c> is set), and the profile's preference store. A bad override or
    /// profile name throws <see cref="SettingException"/> or <see cref="ProfileException"/>
    /// for the executable to print; problems with the profile's files are logged.
    /// </summary>
    public static ClientContext ForProfile(ProfileLaunch launch)
    {
        SettingRegistry.Discover(typeof(ClientContext).Assembly);
        if ((launch.DiscoverSettingsFrom ?? Assembly.GetEntryAssembly()) is { } root) SettingRegistry.DiscoverFrom(root);

        var settings = new SettingsStore();
        settings.ApplyCommandLine(launch.Overrides);
        string dataRoot = Profile.ResolveDataRoot(launch.DataRoot ?? settings.Get(Platform.Profile.DataDir));

        // The log's own settings may come from the config file, so lines written before the
        // log exists are kept and handed on once it does.
        var early = new LogCapture();
        var earlyLog = early.CreateLogger("Thornwake.Profile");
        var profile = Platform.Profile.Open(launch.ProfileName, dataRoot, earlyLog);
        settings.LoadConfigFile(profile.ConfigPath, earlyLog);

        var loggers = launch.Loggers ?? EngineLogging.Create(settings, profile.LogPath);
        try
        {
            foreach (var e in early.Entries)
                loggers.CreateLogger(e.Category).Log(e.Level, e.EventId, e.Message, e.Exception, static (m, _) => m);
            var ctx = new ClientContext(new ClientOptions
            {
                Name = profile.Name,
                Seed = launch.Seed,
                Loggers = loggers,
                OwnsLoggers = launch.Loggers is null,
                Settings = settings,
                Profile = profile,
            });
            ctx.Log.LogInformation("Profile {Name} in {Folder}", profile.Name, profile.Folder);
            return ctx;
        }
        catch
        {
            if (launch.Loggers is null) loggers.Dispose();
            throw;
        }
    }
}
