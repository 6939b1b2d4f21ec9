using Platform.Ui.Showcase;

namespace Desktop.Commands;

/// <summary>
/// "--demo presentation": the engine showcase in the window — vector art, masks, particles, every widget and the
/// sixteen languages. Accepts --screenshot FILE --frames N and --mute.
/// </summary>
public sealed class DemoPresentationCommand : ILauncherCommand
{
    public string Flag => "--demo";
    public string? Subcommand => "presentation";
    public string Help => "--demo presentation [--screenshot FILE --frames N]: showcase of art, text, widgets and sound";

    public int Run(LaunchOptions options)
    {
        return WindowRunner.Run(options, world => PresentationShowcase.Build(world), "Brainy Bits — presentation");
    }
}
