using Platform.Core;
using Platform.Templates;

namespace Desktop.Commands;

/// <summary>
/// --validate-data [--data &lt;folder&gt;]: checks every template and text table under the data folder and prints
/// one line per error (file, object path, field, message); exits 1 when anything is wrong.
/// </summary>
public sealed class ValidateDataCommand : ILauncherCommand
{
    public string Flag => "--validate-data";
    public string Help => "check every template and text table under data/ (--data <folder> to pick one); exit 1 on errors";

    public int Run(LaunchOptions options)
    {
        var root = options.Value("--data") ?? DataRoot.TryFind();
        if (root == null || !Directory.Exists(root))
        {
            Console.Error.WriteLine($"No data folder found (set {DataRoot.EnvironmentVariable} or pass --data <folder>).");
            return 2;
        }
        // Make sure the game's component types and checks are loaded before the registry looks for them.
        var assemblies = new List<System.Reflection.Assembly> { typeof(Component).Assembly, typeof(ValidateDataCommand).Assembly };
        try { assemblies.Add(System.Reflection.Assembly.Load(new System.Reflection.AssemblyName("Game"))); }
        catch (IOException) { Console.Error.WriteLine("The game assembly is missing; only engine components are known."); }
        var registry = new ComponentRegistry(scanLoaded: false);
        foreach (var a in assemblies) registry.AddAssembly(a);
        registry.ScanLoaded();
        var validator = new TemplateValidator(registry);
        validator.AddChecksFrom(assemblies);
        var result = validator.ValidateDataFolder(root);
        foreach (var e in result.Errors) Console.WriteLine(e);
        Console.WriteLine($"{result.FilesChecked} template file(s) checked in {root}: {result.Errors.Count} error(s).");
        return result.Ok ? 0 : 1;
    }
}
