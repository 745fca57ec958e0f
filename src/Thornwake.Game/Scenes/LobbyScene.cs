using Thornwake.Engine;
using Thornwake.Game.Lobby;

namespace Thornwake.Game.Scenes;

/// <summary>Scene 2, the lobby: the server browser and its windows.</summary>
public static class LobbyScene
{
    public const int Index = MultiplayerConnector.LobbyScene;
    public const string Name = "Lobby";

    /// <summary>Registers the lobby scene and the room entry template with the client.</summary>
    public static void Register(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        if (!ctx.Templates.Has(LobbyRoomEntry.TemplatePath)) LobbyRoomEntry.Register(ctx.Templates);
        ctx.Scenes.Register(Index, Name, _ => LobbyView.Build());
    }
}
