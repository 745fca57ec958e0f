using Thornwake.Engine;
using Thornwake.Game.Scenes.Map;

namespace Thornwake.Game.Scenes;

/// <summary>Registers every scene of the game with a client.</summary>
public static class GameScenes
{
    public static void RegisterAll(ClientContext ctx)
    {
        StartScene.Register(ctx);
        MapRoom.Register(ctx);
        LobbyScene.Register(ctx);
    }
}
