/*
 * Declares typed setting definitions as static fields, each tying a text key to a default and, for
 * the numbers, to a lowest and highest value; code reads a value by passing the definition to a
 * settings lookup.
 */
using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>Settings of the start-up scene: the build number, the store and community pages, the nickname field.</summary>
public static class StartupSettings
{
    /// <summary>
    /// With the default 1, a published 2 offers the update and a published 1 does not.
    /// </summary>
    public static readonly Setting<int> BuildNumber = Setting.Int("game.buildNumber", 1, "game", 0, int.MaxValue,
        "this build's number; an update is offered when the backend publishes a higher one");

    public static readonly Setting<string> StoreHost = Setting.String("game.storeHost", "https://store.thornwake.example", "game",
        "address of the store whose details page the update window opens");

    public static readonly Setting<string> CommunityUrl = Setting.String("game.communityUrl", "https://community.thornwake.example/", "game",
        "the community page of the main menu");

    public static readonly Setting<string> RegionalCommunityUrl = Setting.String("game.communityUrlRegional", "https://community.thornwake.example/ru/", "game",
        "the community page shown instead for Russian, Ukrainian and Belarusian players");

    /// <summary>
    /// The lower bound 3 equals NicknamePanel.MinLength; under a smaller limit no typed name could
    /// be long enough for SetName to send.
    /// </summary>
    public static readonly Setting<int> NicknameMaxLength = Setting.Int("game.nicknameMaxLength", 16, "game", 3, 64,
        "character limit of the nickname field");
}
