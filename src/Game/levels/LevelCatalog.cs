using System.Runtime.CompilerServices;
using Game.Core;
using Game.Levels.Type2;
using Platform.Core;
using Platform.Templates;

namespace Game.Levels;

/// <summary>
/// The level classes that have a template (data/templates/levels/&lt;ClassName&gt;.template.json), registered as
/// level builders under their class name: the template is instantiated and the level gets its step data
/// (levels/steps/&lt;ClassName&gt;.json).
/// </summary>
public static class LevelCatalog
{
    static readonly object s_lock = new();
    static string? s_registeredRoot;
    static TemplateLibrary? s_library;

    public static string TemplatePath(string className) => $"{SeekLayoutConverter.TemplateFolder}/{className}.template.json";

    /// <summary>Every concrete level class of the game.</summary>
    public static IEnumerable<Type> LevelClasses() => typeof(LevelCatalog).Assembly.GetTypes()
        .Where(t => typeof(LevelBase).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(TestLevel))
        .OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>Names of the concrete level classes that have a template, sorted.</summary>
    public static List<string> WithTemplates(string dataRoot)
        => LevelClasses().Select(t => t.Name).Where(n => File.Exists(Path.Combine(dataRoot, TemplatePath(n)))).ToList();

    /// <summary>Registers a builder for every level class with a template (idempotent per data folder).</summary>
    public static void EnsureRegistered(string? dataRoot = null)
    {
        dataRoot ??= LevelDataLoader.FindDataRoot();
        lock (s_lock)
        {
            if (s_registeredRoot == dataRoot) return;
            s_registeredRoot = dataRoot;
            var library = s_library = new TemplateLibrary(dataRoot);
            foreach (var name in WithTemplates(dataRoot))
            {
                var className = name;
                LevelTemplates.Register(className, (world, parent) => Build(library, dataRoot, className, world, parent));
            }
        }
    }

    static GameObject Build(TemplateLibrary library, string dataRoot, string className, World world, Transform parent)
    {
        var go = library.Instantiate(world, TemplatePath(className), parent) ?? world.CreateObject(className + " (missing template)", parent);
        var level = go.GetComponent<Type_2_Level>();
        if (level != null) level._SO_Datalevel = LevelDataLoader.LoadSteps(dataRoot, className, world.Log);
        LevelArt.Preload(world, go);
        return go;
    }

#pragma warning disable CA2255 // the game's own assembly registers its level builders before any use
    [ModuleInitializer]
    internal static void RegisterOnLoad()
    {
        try { EnsureRegistered(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Level templates could not be listed: {e.Message}"); }
    }
#pragma warning restore CA2255
}
