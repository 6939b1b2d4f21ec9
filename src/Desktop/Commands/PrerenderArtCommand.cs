using System.Diagnostics;
using Platform.Core;
using Platform.Rendering;

namespace Desktop.Commands;

/// <summary>
/// "--prerender-art": rasterises every SVG under data/art into the on-disk art cache, so the first run of the game
/// neither parses SVG nor pays the SVG library's start-up cost.
/// </summary>
public sealed class PrerenderArtCommand : ILauncherCommand
{
    public string Flag => "--prerender-art";
    public string Help => "rasterise all SVG art into the disk cache (faster first start)";

    public int Run(LaunchOptions options)
    {
        var log = new ConsoleLog(LogLevel.Warning);
        var lib = new SpriteLibrary(log);
        if (!Directory.Exists(lib.ArtRoot)) { Console.Error.WriteLine($"No art folder at {lib.ArtRoot}."); return 1; }
        var sw = Stopwatch.StartNew();
        int ok = 0, failed = 0;
        foreach (var file in Directory.EnumerateFiles(lib.ArtRoot, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(lib.ArtRoot, file).Replace('\\', '/');
            var sprite = lib.Get(name[..^4]);
            if (sprite.Rasterize() != null) ok++; else failed++;
            sprite.ReleasePixels();
        }
        Console.WriteLine($"{ok} pictures cached ({lib.Rasterizer.DiskHits} already were), {failed} failed, in {sw.Elapsed.TotalSeconds:0.0} s under {AssetPaths.CacheFolder}.");
        return failed == 0 ? 0 : 1;
    }
}
