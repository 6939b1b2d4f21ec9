using Platform.Ui.Showcase;

namespace Desktop.Commands;

/// <summary>
/// "--demo NAME": opens a showcase scene in the window. "presentation" shows vector art, masks, particles,
/// every widget and the sixteen languages. Accepts --screenshot FILE --frames N.
/// </summary>
public sealed class DemoPresentationCommand : ILauncherCommand
{
    public string Flag => "--demo";
    public string? Subcommand => "presentation";
    public string Help => "--demo presentation [--screenshot FILE --frames N]: showcase of art, text, widgets and sound";

    public int Run(LaunchOptions options)
    {
        var name = options.Value("--demo") ?? "presentation";
        if (name != "presentation")
        {
            Console.Error.WriteLine($"Unknown demo '{name}'. Known: presentation.");
            return 2;
        }
        return WindowRunner.Run(options, world => PresentationShowcase.Build(world), "Brainy Bits — presentation");
    }
}
