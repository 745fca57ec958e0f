/*
 * Sets up a headless client for the content tests, with a fixed seed and a log kept in memory. The
 * constructor enters the context first, then loads the catalog, then registers templates from it.
 * Tests advance time with Frames and must dispose the client to leave the context.
 */
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Content;

/// <summary>A client entered on this thread with the game's catalog, its templates and (on request) the map loaded; its log is captured.</summary>
sealed class ContentClient : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly ClientContext.Scope _scope;
    readonly ILoggerFactory _loggers;

    public ContentClient(bool templates = true)
    {
        Logs = new ListLogger();
        _loggers = LoggerFactory.Create(b => b.AddProvider(Logs).SetMinimumLevel(LogLevel.Information));
        Ctx = new ClientContext(new ClientOptions { Seed = 3, Loggers = _loggers });
        _scope = Ctx.Enter();
        Catalog = ItemCatalogContent.Load(Ctx.Log) ?? throw new InvalidOperationException("The item catalog did not load.");
        if (templates)
        {
            // Needs the catalog, so it has to follow the load above.
            WorldTemplates.RegisterAll(Ctx, Catalog);
            AvatarTemplate.Register(Ctx);
        }
    }

    public ClientContext Ctx { get; }
    public ListLogger Logs { get; }
    public ItemCatalog Catalog { get; }
    public MapSceneObjects? Map { get; private set; }

    /// <summary>Loads the map as scene 1, the way the game registers it.</summary>
    public MapSceneObjects LoadMap(int seed = MapScene.DefaultSeed)
    {
        // The callback runs during LoadSceneNow below, which is why Map is set by the time it is
        // returned.
        Ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => Map = MapScene.Build(scene, seed));
        Ctx.Scenes.LoadSceneNow(MapScene.Index);
        return Map!;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Ctx.Loop.Step(Frame);
    }

    public void AssertNoErrors() => Assert.Empty(Logs.Errors);

    public void Dispose()
    {
        // Undone in reverse order: the context still holds the logger factory, so that goes last.
        _scope.Dispose();
        Ctx.Dispose();
        _loggers.Dispose();
    }
}
