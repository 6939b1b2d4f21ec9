using System.Reflection;

namespace Bench;

/// <summary>A measured workload; each area adds its own class.</summary>
public interface IBenchmark
{
    /// <summary>Name used to pick it on the command line, e.g. "frame".</summary>
    string Name { get; }
    /// <summary>Runs the workload and prints its figures.</summary>
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        var pick = args.Length > 0 ? args[0] : "all";
        var chosen = pick == "all" ? all : all.Where(b => b.Name == pick).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"Unknown benchmark '{pick}'. Known: {string.Join(", ", all.Select(b => b.Name))}"); return 2; }
        foreach (var b in chosen) { Console.WriteLine($"== {b.Name}"); b.Run(args.Skip(1).ToArray()); }
        return 0;
    }
}
