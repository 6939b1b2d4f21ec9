using Game.Core;
using Game.Levels;

namespace Desktop.Commands;

/// <summary>"--list-levels": every concrete level class that has a template, one a line.</summary>
public sealed class ListLevelsCommand : ILauncherCommand
{
    public string Flag => "--list-levels";
    public string Help => "print every level class that has a template, one a line";

    public int Run(LaunchOptions options)
    {
        foreach (var name in LevelCatalog.WithTemplates(LevelDataLoader.FindDataRoot())) Console.WriteLine(name);
        return 0;
    }
}
