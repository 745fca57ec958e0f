namespace Thornwake.Engine;

/// <summary>Application services: version, package identifier, language, number format, web addresses, quitting, text resources.</summary>
public sealed partial class AppServices
{
    public AppServices(SettingsStore settings) => Settings = settings;

    public SettingsStore Settings { get; }
}
