/*
 * Runs SeekLayoutConverter over the data root, which --data can replace, and prints each path it
 * returns relative to that root.
 */
using Game.Core;
using Game.Levels.Type2;

namespace Desktop.Commands;

/// <summary>"--convert-layouts": rewrites the seek-and-store level templates, step data and catalogue entries from the scene layouts.</summary>
public sealed class ConvertLayoutsCommand : ILauncherCommand
{
    public string Flag => "--convert-layouts";
    public string Help => "rewrite level templates, step data and catalogue entries from data/levels/*/layout.json";

    public int Run(LaunchOptions options)
    {
        var root = options.Value("--data") ?? LevelDataLoader.FindDataRoot();
        // Bad formats, broken JSON and file or access errors become a one-line message and exit
        // code 1; other exceptions pass through to the caller.
        try
        {
            foreach (var f in SeekLayoutConverter.ConvertAll(root)) Console.WriteLine($"wrote {Path.GetRelativePath(root, f)}");
            return 0;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"Layouts could not be converted: {e.Message}");
            return 1;
        }
    }
}
