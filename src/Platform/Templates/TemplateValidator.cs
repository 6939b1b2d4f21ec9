/*
 * Validates templates and the data around them, gathering every finding in one error list instead
 * of stopping at the first. ValidateText handles a single text and ValidateDataFolder a whole
 * folder; both expand includes first and pass the result to ValidateTemplate. That method compares
 * components, fields, references and pictures with the registry and the disk, then runs the
 * template checks. Data checks run only for a folder, after its templates have been validated.
 * Checks receive a context whose Report method appends to the list of the running validation.
 */
using System.Reflection;
using System.Text.Json;
using Platform.Localization;

namespace Platform.Templates;

/// <summary>What a template check sees: one template, where the data lives, and a way to report.</summary>
public sealed class TemplateCheckContext
{
    /// <summary>
    /// Shared with the running validation, so a reported problem lands directly in its result and
    /// survives if the check throws afterwards.
    /// </summary>
    readonly List<DataError> _errors;
    internal TemplateCheckContext(Template t, string dataRoot, ComponentRegistry registry, List<DataError> errors)
    { Template = t; DataRoot = dataRoot; Registry = registry; _errors = errors; }
    public Template Template { get; }
    public string DataRoot { get; }
    public ComponentRegistry Registry { get; }
    public void Report(string objectPath, string field, string message) => _errors.Add(new DataError(Template.File, objectPath, field, message));
}

/// <summary>What a whole-data check sees: the data folder and every template read from it.</summary>
public sealed class DataCheckContext
{
    /// <summary>
    /// The same list that ends up in DataValidationResult, already holding the template errors when
    /// data checks start.
    /// </summary>
    readonly List<DataError> _errors;
    internal DataCheckContext(string dataRoot, IReadOnlyList<Template> templates, ComponentRegistry registry, List<DataError> errors)
    { DataRoot = dataRoot; Templates = templates; Registry = registry; _errors = errors; }
    public string DataRoot { get; }
    public IReadOnlyList<Template> Templates { get; }
    public ComponentRegistry Registry { get; }
    /// <summary>
    /// Takes the file explicitly, unlike the template context, because a whole-data rule can find
    /// fault with any file, such as a text table.
    /// </summary>
    public void Report(string file, string objectPath, string field, string message) => _errors.Add(new DataError(file, objectPath, field, message));
}

/// <summary>An extra rule for every template (game code adds its own: e.g. object ids match the step data).</summary>
public interface ITemplateCheck
{
    /// <summary>
    /// Called once per validated template, after includes are expanded. An exception thrown here is
    /// turned into an error by Run and does not stop the other checks.
    /// </summary>
    void Check(TemplateCheckContext context);
}

/// <summary>An extra rule over the whole data folder.</summary>
public interface IDataCheck
{
    /// <summary>
    /// Called once per folder validation. The context's templates have their includes expanded.
    /// </summary>
    void Check(DataCheckContext context);
}

/// <summary>The outcome of validating a data folder.</summary>
public sealed record DataValidationResult(int FilesChecked, IReadOnlyList<DataError> Errors)
{
    /// <summary>
    /// Looks at errors alone, so a folder with no template files can still be Ok with FilesChecked
    /// at 0.
    /// </summary>
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Checks templates: the format itself, that every component type is registered, every field is known and its
/// value readable as the field's type, every reference resolves (to an object with the component the field
/// needs), and every picture exists under data/art/. Then runs the added template and data checks.
/// Template files are the <c>*.template.json</c> files anywhere under the data folder.
/// </summary>
public sealed class TemplateValidator
{
    public const string TemplateSuffix = ".template.json";
    /// <summary>
    /// Used in two ways: to recognise strings that look like pictures, and to complete art names
    /// written without an extension.
    /// </summary>
    static readonly string[] s_pictureExtensions = { ".svg", ".png" };

    readonly ComponentRegistry _registry;
    public List<ITemplateCheck> TemplateChecks { get; } = new();
    /// <summary>
    /// The text table check is present from the start. AddChecksFrom compares exact types, so
    /// scanning its assembly does not add a second one.
    /// </summary>
    public List<IDataCheck> DataChecks { get; } = new() { new TextTablesCheck() };

    public TemplateValidator(ComponentRegistry? registry = null) => _registry = registry ?? ComponentRegistry.Shared;

    /// <summary>Adds an instance of every concrete check type (with a parameterless constructor) found in the assemblies.</summary>
    public void AddChecksFrom(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            // When some types of an assembly cannot be loaded, the exception's Types array has
            // null in their places; the rest are still searched.
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // GetConstructor with no flags finds public constructors only, so a check with a
                // private one is passed over.
                if (t.IsAbstract || t.IsInterface || t.GetConstructor(Type.EmptyTypes) == null) continue;
                // A type already in the list is not added again, so scanning an assembly twice is
                // harmless. A type implementing both interfaces gets a separate instance in each
                // list.
                if (typeof(ITemplateCheck).IsAssignableFrom(t) && !TemplateChecks.Any(c => c.GetType() == t)) TemplateChecks.Add((ITemplateCheck)Activator.CreateInstance(t)!);
                if (typeof(IDataCheck).IsAssignableFrom(t) && !DataChecks.Any(c => c.GetType() == t)) DataChecks.Add((IDataCheck)Activator.CreateInstance(t)!);
            }
        }
    }

    /// <summary>Validates template text as if it were the file <paramref name="file"/> of the data folder.</summary>
    public List<DataError> ValidateText(string json, string file, string dataRoot)
    {
        var errors = new List<DataError>();
        var t = TemplateReader.Parse(json, file, errors);
        // The loader starts with an empty cache, and the given text is not put in it, so a request
        // for the same path reads the file on disk. Data checks are not run here.
        if (t != null) ValidateTemplate(TemplateIncludes.Expand(t, Loader(dataRoot, new()), errors), dataRoot, errors);
        return errors;
    }

    /// <summary>Parses included templates from the data folder (once each); their own errors are reported with their file.</summary>
    static Func<string, Template?> Loader(string dataRoot, Dictionary<string, Template?> cache) => rel =>
    {
        // A cached null is a hit too, so a file that failed is not tried again.
        if (cache.TryGetValue(rel, out var t)) return t;
        // Parse errors of an included file are dropped here. ValidateDataFolder reports them when
        // it loads that file itself.
        var ignored = new List<DataError>();
        try
        {
            var full = Core.DataRoot.Combine(dataRoot, rel);
            t = File.Exists(full) ? TemplateReader.Load(full, rel, ignored) : null;
        }
        catch (ArgumentException) { t = null; }
        cache[rel] = t;
        return t;
    };

    /// <summary>
    /// Expects includes to be expanded already, since it does not look at Include. Errors are
    /// appended to the caller's list, and one bad component or field does not stop the others from
    /// being checked.
    /// </summary>
    public void ValidateTemplate(Template t, string dataRoot, List<DataError> errors)
    {
        foreach (var (node, path) in t.Walk())
        {
            for (int ci = 0; ci < node.Components.Count; ci++)
            {
                var data = node.Components[ci];
                var type = _registry.Resolve(data.Type, out var error);
                // Without a type there is nothing to look the fields up in, so they are left out
                // and only the type is reported.
                if (type == null) { errors.Add(new DataError(t.File, path, data.Type, error!)); continue; }
                foreach (var (name, value) in data.Fields)
                {
                    string field = $"{data.Type}.{name}";
                    var member = _registry.FindMember(type, name);
                    if (member == null) { errors.Add(new DataError(t.File, path, field, "unknown field")); continue; }
                    // References hold object paths, not plain values, so they are matched against
                    // the tree instead of being converted to the member's type.
                    if (member.IsReference) CheckReference(t, path, field, member, value, errors);
                    else
                    {
                        // The converted value is discarded; the call only shows whether the JSON
                        // fits the member's type.
                        ComponentRegistry.ReadValue(value, member.Type, out var readError);
                        if (readError != null) { errors.Add(new DataError(t.File, path, field, readError)); continue; }
                        CheckPictures(t, path, field, member, value, dataRoot, errors);
                    }
                }
            }
        }
        var ctx = new TemplateCheckContext(t, dataRoot, _registry, errors);
        // Runs even if errors were found above, so a check cannot assume that types, fields or
        // references are valid.
        foreach (var check in TemplateChecks) Run(() => check.Check(ctx), check, t.File, errors);
    }

    /// <summary>
    /// Verifies each path held by a reference field in three steps: it names an object, it is
    /// unambiguous, and the object has the needed component. The first failed step ends the work on
    /// that path only.
    /// </summary>
    void CheckReference(Template t, string path, string field, TemplateMember member, JsonElement value, List<DataError> errors)
    {
        if (!TemplateRefs.TryRead(value, member, out var paths, out var error)) { errors.Add(new DataError(t.File, path, field, error!)); return; }
        foreach (var p in paths)
        {
            // A null entry refers to nothing and is accepted.
            if (p == null) continue;
            // Paths start below the root, while reported object paths include its name: in a root
            // "House", the reference "Room" means the object reported as "House/Room".
            var node = t.Resolve(p);
            if (node == null) { errors.Add(new DataError(t.File, path, field, $"reference '{p}' names no object of this template")); continue; }
            // Resolve takes the first sibling that matches, so with two children named "Key" it
            // succeeds; this test is what exposes the duplicate.
            if (t.IsAmbiguous(p)) { errors.Add(new DataError(t.File, path, field, $"reference '{p}' is ambiguous: siblings share a name")); continue; }
            var need = member.ElementType!;
            // These two are not looked for among the listed components, so finding the object is
            // enough.
            if (need == typeof(Core.GameObject) || need == typeof(Core.Transform)) continue;
            // A derived component satisfies a field of its base type or interface. Components with
            // an unresolvable type do not count.
            bool has = node.Components.Any(c => _registry.Resolve(c.Type, out _) is { } ct && need.IsAssignableFrom(ct));
            if (!has) errors.Add(new DataError(t.File, path, field, $"'{p}' has no {need.Name} component"));
        }
    }

    /// <summary>
    /// Looks at every string inside the value. In an art member each non-empty string must be a
    /// picture; elsewhere only strings ending in .svg or .png are tested, so ordinary text passes.
    /// </summary>
    static void CheckPictures(Template t, string path, string field, TemplateMember member, JsonElement value, string dataRoot, List<DataError> errors)
    {
        foreach (var s in Strings(value))
        {
            bool looksLikePicture = s_pictureExtensions.Any(e => s.EndsWith(e, StringComparison.OrdinalIgnoreCase));
            if (!member.IsArt && !looksLikePicture) continue;
            if (s.Length == 0) continue;
            string full;
            // The path is combined with the art folder, not the data root; a rejected path is
            // reported without touching the disk.
            try { full = Core.DataRoot.Combine(Path.Combine(dataRoot, "art"), s); }
            catch (ArgumentException) { errors.Add(new DataError(t.File, path, field, $"picture path '{s}' leaves data/art")); continue; }
            // Art names may leave out the extension ("room/door" is room/door.svg or room/door.png).
            bool exists = File.Exists(full) || (Path.GetExtension(s).Length == 0 && s_pictureExtensions.Any(e => File.Exists(full + e)));
            if (!exists) errors.Add(new DataError(t.File, path, field, $"missing picture data/art/{s}"));
        }
    }

    /// <summary>
    /// Yields strings at any depth, so lists and nested objects of pictures are covered. Property
    /// names, numbers, booleans and nulls yield nothing: {"a": ["x.png", 3]} gives only "x.png".
    /// </summary>
    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) foreach (var s in Strings(x)) yield return s; break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) foreach (var s in Strings(p.Value)) yield return s; break;
        }
    }

    /// <summary>Validates every template under the data folder, then runs the data checks.</summary>
    public DataValidationResult ValidateDataFolder(string dataRoot)
    {
        var errors = new List<DataError>();
        var templates = new List<Template>();
        // Sorted ordinally so errors come out in the same order whatever order the file system
        // lists files in.
        var files = Directory.Exists(dataRoot)
            ? Directory.EnumerateFiles(dataRoot, "*" + TemplateSuffix, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();
        // Validation continues with no files, so the data checks still run and can add errors of
        // their own.
        if (!Directory.Exists(dataRoot)) errors.Add(new DataError(dataRoot, "", "", "data folder not found"));
        var cache = new Dictionary<string, Template?>(StringComparer.Ordinal);
        var loader = Loader(dataRoot, cache);
        // All files are loaded before any include is expanded. The loader then finds them in the
        // cache, and their parse errors are reported by this pass.
        foreach (var f in files)
        {
            // Uses '/' as the reader does for include paths, so that cache keys match on every
            // platform.
            var rel = Path.GetRelativePath(dataRoot, f).Replace('\\', '/');
            var t = TemplateReader.Load(f, rel, errors);
            if (t == null) continue;
            cache[rel] = t;
        }
        foreach (var f in files)
        {
            var rel = Path.GetRelativePath(dataRoot, f).Replace('\\', '/');
            if (cache[rel] is not { } t) continue;
            var expanded = TemplateIncludes.Expand(t, loader, errors);
            templates.Add(expanded);
            // Collected separately so duplicates can be removed by the record's value equality.
            // Two siblings named "Lamp" with the same unknown field have equal paths and would
            // otherwise report the same error twice.
            var own = new List<DataError>();
            ValidateTemplate(expanded, dataRoot, own);
            errors.AddRange(own.Distinct());
        }
        var ctx = new DataCheckContext(dataRoot, templates, _registry, errors);
        // The file is left empty because a failing data check does not belong to one template.
        foreach (var check in DataChecks) Run(() => check.Check(ctx), check, "", errors);
        return new DataValidationResult(files.Count, errors);
    }

    static void Run(Action a, object check, string file, List<DataError> errors)
    {
        // Turns any exception from a check into one error naming its type, so the remaining checks
        // still run.
        try { a(); }
        catch (Exception e) { errors.Add(new DataError(file, "", "", $"check {check.GetType().Name} failed: {e.Message}")); }
    }
}

/// <summary>Every offered language has a readable text table of term to text under data/i18n/.</summary>
public sealed class TextTablesCheck : IDataCheck
{
    public void Check(DataCheckContext context)
    {
        var dir = Path.Combine(context.DataRoot, "i18n");
        // Driven by the language list, so extra files in the folder are not examined.
        foreach (var lang in JsonLocalization.LanguageNames)
        {
            // The first path, with '/', is for reports; the second is the one opened on disk.
            var file = $"i18n/{lang}.json";
            var path = Path.Combine(dir, lang + ".json");
            if (!File.Exists(path)) { context.Report(file, "", "", "missing text table"); continue; }
            try
            {
                // Parsed with default options, so comments and trailing commas are errors here,
                // although templates may contain them.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) { context.Report(file, "", "", "must be a JSON object of term to text"); continue; }
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind != JsonValueKind.String) context.Report(file, "", p.Name, "text must be a string");
            }
            catch (JsonException e) { context.Report(file, "", "", $"not valid JSON: {e.Message}"); }
        }
    }
}
