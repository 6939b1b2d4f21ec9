using Parvon;
using Platform.Core;

namespace Game.Core;

/// <summary>
/// Hands the publisher SDK what it needs from the game: the frame pump (after the game's own frame), the app's
/// pause and quit signals, the data folder, app and screen facts, and the endpoint hosts.
/// </summary>
public sealed class ParvonBridge : IParvonHost, IFrameSystem
{
    readonly World _world;

    ParvonBridge(World world, string dataFolder, ParvonEndpoints endpoints)
    {
        _world = world;
        PersistentDataPath = dataFolder;
        Endpoints = endpoints;
        var screen = world.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
        Display = new ParvonDisplayFacts(screen.Width, screen.Height, 96f, "software", "OpenGL");
        App = new ParvonAppFacts("com.brainybits.puzzle", GameInfo.Title, GameInfo.Version, Logging.IsDebugBuild);
        var life = AppLifecycle.Of(world);
        life.PauseChanged += paused => (paused ? GameStop : GameContinue)?.Invoke();
        life.Quitting += () => Quit?.Invoke();
    }

    /// <summary>Registers the bridge as a frame system of the world and starts the SDK once.</summary>
    public static ParvonBridge Start(World world, string dataFolder, ParvonEndpoints? endpoints = null)
    {
        var existing = world.GetSystem<ParvonBridge>();
        if (existing != null) return existing;
        var bridge = new ParvonBridge(world, dataFolder, endpoints ?? ParvonEndpoints.Default);
        world.AddSystem(bridge);
        try { ParvonMain.Init(bridge); }
        catch (Exception e) { world.Log.Error($"The publisher SDK failed to start: {e.Message}"); }
        return bridge;
    }

    public int Order => 900; // after tweens and drawing: the SDK's main-thread work comes last in the frame
    public void LateTick(World world) => Frame?.Invoke();

    public string PersistentDataPath { get; }
    public ParvonAppFacts App { get; }
    public ParvonDisplayFacts Display { get; }
    public ParvonEndpoints Endpoints { get; }
    public TimeProvider Clock => TimeProvider.System;

    public event Action? Frame;
    public event Action? GameStop;
    public event Action? GameContinue;
    public event Action? Quit;

    /// <summary>A desktop has no advertising id.</summary>
    public string? AdvertisingId() => null;

    public void Log(ParvonLogLevel level, string message)
    {
        switch (level)
        {
            case ParvonLogLevel.Error: _world.Log.Error("[sdk] " + message); break;
            case ParvonLogLevel.Warning: _world.Log.Warning("[sdk] " + message); break;
            default: _world.Log.Info("[sdk] " + message); break;
        }
    }
}
