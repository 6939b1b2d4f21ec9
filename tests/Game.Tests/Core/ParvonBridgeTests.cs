/*
 * Starts the SDK bridge on a headless host whose endpoint does not answer, and checks that
 * start-up still completes and that pausing the app writes files. The bridge is started first, the
 * host is stepped by hand until InitComplete is set, and the pause comes after that.
 */
using Game.Core;
using Parvon;
using Platform.Core;

namespace Game.Tests.Core;

public class ParvonBridgeTests
{
    [Fact]
    public void The_sdk_starts_from_the_game_loop_and_saves_its_pool_when_the_app_pauses()
    {
        var folder = Directory.CreateTempSubdirectory("bb-sdk-").FullName;
        var host = new HeadlessHost();
        // Nothing listens on this port: start-up must still finish, offline.
        ParvonBridge.Start(host.World, folder, new ParvonEndpoints("http://127.0.0.1:9", "http://127.0.0.1:9"));
        // A second start returns the system already registered in the world.
        Assert.Same(host.World.GetSystem<ParvonBridge>(), ParvonBridge.Start(host.World, folder));

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!ParvonMain.InitComplete && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(5); }
        Assert.True(ParvonMain.InitComplete, $"start-up state {ParvonMain.InitState}");

        AppLifecycle.Of(host.World).SetPaused(true);
        deadline = DateTime.UtcNow.AddSeconds(30);
        // The temporary folder begins empty, so finding a file proves that something was saved.
        while (!Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any() && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(5); }
        Assert.NotEmpty(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories));
    }
}
