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
            // Other demos share the "--demo" flag; hand the request to them.
            foreach (var t in typeof(DemoPresentationCommand).Assembly.GetTypes())
            {
                if (t == typeof(DemoPresentationCommand) || t.IsAbstract || !typeof(ILauncherCommand).IsAssignableFrom(t)) continue;
                if (Activator.CreateInstance(t) is ILauncherCommand other && other.Flag == Flag) return other.Run(options);
            }
            Console.Error.WriteLine($"Unknown demo '{name}'. Known: presentation.");
            return 2;
        }
        return WindowRunner.Run(options, world => PresentationShowcase.Build(world), "Brainy Bits — presentation");
    }
}
