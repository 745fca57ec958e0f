namespace Thornwake.Engine;

/// <summary>The client's settings (declared once with name, type, default and range).</summary>
public sealed partial class SettingsStore
{
}
