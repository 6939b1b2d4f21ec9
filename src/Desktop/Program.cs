/*
 * Creates every concrete launcher command by reflection, picks one from the arguments and returns
 * its exit code. Help is answered before any command is chosen.
 */
using System.Reflection;
using Desktop.Commands;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new LaunchOptions(args);
        // CreateInstance needs a public parameterless constructor; a command without one would
        // make each launch throw, even with --help.
        var commands = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(ILauncherCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (ILauncherCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Flag, StringComparer.Ordinal)
            .ToList();

        if (options.Has("--help") || options.Has("-h"))
        {
            Console.WriteLine("Brainy Bits — options:");
            foreach (var c in commands) Console.WriteLine($"  {c.Flag,-18} {c.Help}");
            return 0;
        }
        // The first flag that names a command picks it; with none, the game itself runs.
        foreach (var arg in args)
        {
            // Argument order decides: "--play 3 --game" runs the --play command and never looks at
            // --game.
            var named = commands.Where(c => c.Flag == arg).ToList();
            if (named.Count == 0) continue;
            var value = options.Value(arg);
            // An exact subcommand match wins; otherwise the command without a subcommand takes the
            // flag, whatever value follows. The error below is reached only when neither exists.
            var cmd = named.FirstOrDefault(c => c.Subcommand != null && c.Subcommand == value)
                ?? named.FirstOrDefault(c => c.Subcommand == null);
            if (cmd != null) return cmd.Run(options);
            Console.Error.WriteLine($"Unknown {arg} '{value}'. Known: {string.Join(", ", named.Select(c => c.Subcommand))}.");
            return 2;
        }
        var game = commands.FirstOrDefault(c => c.Flag == "--game");
        if (game != null) return game.Run(options);
        Console.Error.WriteLine("No game mode is built yet; see --help.");
        return 2;
    }
}
