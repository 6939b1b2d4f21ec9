/*
 * Compares a seek level's template with its step data and the English texts, reporting mismatches
 * through the context. Check returns at once unless the root carries a level component, then
 * gathers object ids from the whole tree; the later count comparisons rest on that list. IsA
 * resolves component type names, so derived levels and objects are covered too. EnglishTerms
 * supplies the known text keys, and the term check is skipped when they cannot be read.
 */
using System.Text.Json;
using Game.Core;
using Platform.Templates;

namespace Game.Levels.Type2;

/// <summary>
/// Data rule of every seek-and-store level template: the findable objects' ids run 1..N without gaps or repeats,
/// the required list names N objects, and the level's step data (levels/steps/&lt;root name&gt;.json) has a step for
/// every id whose hint and description terms exist in the English game texts.
/// </summary>
public sealed class SeekLevelCheck : ITemplateCheck
{
    public void Check(TemplateCheckContext context)
    {
        var t = context.Template;
        var rootLevel = t.Root.Components.FirstOrDefault(c => IsA<Type_2_Level>(context, c.Type));
        if (rootLevel == null) return;
        var ids = new List<(int Id, string Path)>();
        foreach (var (node, path) in t.Walk())
            foreach (var c in node.Components)
                if (IsA<Type_2_SeekObject>(context, c.Type))
                {
                    var f = c.Fields.FirstOrDefault(kv => kv.Key == "idObject");
                    // A bad id is reported here and left out of the list, so the counts below
                    // cover only objects with a readable id.
                    if (f.Key == null || f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt32(out var id)) context.Report(path, "idObject", "a findable object needs a whole-number id");
                    else ids.Add((id, path));
                }
        var sorted = ids.OrderBy(x => x.Id).ToList();
        // Once sorted, position i must hold id i + 1: ids 1, 2, 4 fail at i = 2, where 3 is due
        // and 4 is found. The loop stops at the first misfit because one gap also displaces the
        // ids after it.
        for (int i = 0; i < sorted.Count; i++)
            if (sorted[i].Id != i + 1) { context.Report(sorted[i].Path, "idObject", $"ids must run 1..{sorted.Count} without gaps or repeats; found {sorted[i].Id}"); break; }
        var required = rootLevel.Fields.FirstOrDefault(kv => kv.Key == "_requiredObjectSeeks");
        // A missing or non-array field counts as 0 listed objects.
        int listed = required.Key != null && required.Value.ValueKind == JsonValueKind.Array ? required.Value.GetArrayLength() : 0;
        if (listed != ids.Count) context.Report(t.Root.Name, "_requiredObjectSeeks", $"lists {listed} objects but the level has {ids.Count} findable ones");

        var steps = LevelDataLoader.LoadSteps(context.DataRoot, t.Root.Name);
        if (steps == null) { context.Report(t.Root.Name, "", $"no step data levels/steps/{t.Root.Name}.json"); return; }
        // The level looks up a find's step at idObject - 1, so N ids need at least N steps; extra
        // steps pass.
        if (steps.dataStepLevels.Count < ids.Count) context.Report(t.Root.Name, "", $"step data has {steps.dataStepLevels.Count} steps for {ids.Count} findable objects");
        var english = EnglishTerms(context.DataRoot);
        if (english == null) return;
        foreach (var s in steps.dataStepLevels)
            foreach (var term in new[] { s.so_tutorial, s.so_describes })
                if (!string.IsNullOrEmpty(term) && !english.Contains(term)) context.Report(t.Root.Name, "", $"step {s.so_index} names the unknown text '{term}'");
    }

    static bool IsA<T>(TemplateCheckContext context, string typeName)
        => context.Registry.Resolve(typeName, out _) is { } type && typeof(T).IsAssignableFrom(type);

    static HashSet<string>? EnglishTerms(string dataRoot)
    {
        var path = Path.Combine(dataRoot, "i18n", "game", "English.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // The set is filled before the document is disposed, and its lookups are
            // case-sensitive.
            return doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }
}
