using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>Shows the application's version string on the label it sits on.</summary>
public sealed class Version : Component
{
    protected override void Start()
    {
        if (GetComponent<Text>() is { } label) label.Value = Context.App.Version;
    }
}

/// <summary>Shows the "build" text resource on <see cref="versionText"/> when there is one.</summary>
public sealed class Alpha : Component
{
    /// <summary>Name of the text resource shown.</summary>
    public const string BuildResource = "build";

    public Text? versionText;

    protected override void Start()
    {
        if (versionText is null || !IsAlive(versionText)) return;
        if (Context.App.GetText(BuildResource) is { } build) versionText.Value = build;
    }
}
