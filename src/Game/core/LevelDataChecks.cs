/*
 * Validates the level catalogue from disk and reports each problem through the check context
 * instead of throwing on bad JSON. Check stops early only when the catalogue is missing,
 * unparsable or null; otherwise it walks the entries in order, and one bad entry doesn't stop the
 * next. For each entry it loads the step data first, because the step count is what CheckIds later
 * compares with the object ids in the entry's template.
 */
using System.Text.Json;
using Platform.Templates;

namespace Game.Core;

/// <summary>
/// Data check of the level catalogue and step data: the catalogue parses and holds at most 33 entries, every entry
/// names a level that can be built (a template file that exists, or a level built in code) and a positive
/// countdown, its step data exists and parses, and no interactive object of a level template carries an id beyond
/// its step data (the object with id n uses step n - 1).
/// </summary>
public sealed class LevelCatalogueCheck : IDataCheck
{
    public const string CataloguePath = "levels/catalogue.json";

    public void Check(DataCheckContext context)
    {
        var root = context.DataRoot;
        var full = Path.Combine(root, "levels", "catalogue.json");
        if (!File.Exists(full)) { context.Report(CataloguePath, "", "", "the level catalogue is missing"); return; }
        SO_DataListLevel? cat;
        try { cat = LevelDataLoader.Parse<SO_DataListLevel>(File.ReadAllText(full)); }
        catch (JsonException e) { context.Report(CataloguePath, "", "", "does not parse: " + e.Message); return; }
        if (cat == null) { context.Report(CataloguePath, "", "", "is empty"); return; }
        if (cat.so_dataLevelList.Count > 33) context.Report(CataloguePath, "", "so_dataLevelList", $"holds {cat.so_dataLevelList.Count} entries; at most 33");

        for (int i = 0; i < cat.so_dataLevelList.Count; i++)
        {
            var e = cat.so_dataLevelList[i];
            string at = $"so_dataLevelList[{i}]";
            if (e == null) { context.Report(CataloguePath, at, "", "entry is null"); continue; }
            // There is no continue here, so an entry with a bad countdown still has its step data
            // and level checked in the same run.
            if (e._so_timePlay <= 0) context.Report(CataloguePath, at, "_so_timePlay", $"countdown {e._so_timePlay} is not positive");

            // Stays null unless the step file is found and parses; the id check at the end of the
            // loop is then skipped, having no count to compare with.
            SO_DataLevelBase? steps = null;
            if (!string.IsNullOrEmpty(e.so_dataLevel))
            {
                var stepsFile = $"levels/steps/{e.so_dataLevel}.json";
                var stepsPath = Path.Combine(root, "levels", "steps", e.so_dataLevel + ".json");
                // Tested before File.Exists, so a name such as "a/b" or "..x" is reported without
                // being looked up on disk.
                if (e.so_dataLevel.IndexOfAny(new[] { '/', '\\' }) >= 0 || e.so_dataLevel.Contains("..", StringComparison.Ordinal))
                    context.Report(CataloguePath, at, "so_dataLevel", "must be a plain file name");
                else if (!File.Exists(stepsPath)) context.Report(CataloguePath, at, "so_dataLevel", $"step data {stepsFile} is missing");
                else
                {
                    try { steps = LevelDataLoader.Parse<SO_DataLevelBase>(File.ReadAllText(stepsPath)); }
                    catch (JsonException ex) { context.Report(stepsFile, "", "", "does not parse: " + ex.Message); }
                }
            }

            var level = e._objLevel;
            if (string.IsNullOrEmpty(level)) { context.Report(CataloguePath, at, "_objLevel", "names no level"); continue; }
            if (!level.EndsWith(TemplateValidator.TemplateSuffix, StringComparison.Ordinal))
            {
                // Has sees only builders registered so far, so level registration must run before
                // this check; the test level is accepted by name alone.
                if (level != TestLevel.TemplateName && !LevelTemplates.Has(level))
                    context.Report(CataloguePath, at, "_objLevel", $"'{level}' is neither a template file nor a level built in code");
                continue;
            }
            // Backslashes in the template's path become slashes before an exact, case-sensitive
            // comparison; the catalogue's own name is compared as written.
            var template = context.Templates.FirstOrDefault(t => string.Equals(t.File.Replace('\\', '/'), level, StringComparison.Ordinal));
            if (template == null) { context.Report(CataloguePath, at, "_objLevel", $"template {level} is missing or does not load"); continue; }
            if (steps != null) CheckIds(context, template, steps.dataStepLevels.Count);
        }
    }

    static void CheckIds(DataCheckContext context, Template template, int stepCount)
    {
        foreach (var (node, path) in template.Walk())
            foreach (var c in node.Components)
            {
                var type = context.Registry.Resolve(c.Type, out _);
                // Subclasses of ObjectBase count too; a component type that doesn't resolve is
                // passed over here.
                if (type == null || !typeof(ObjectBase).IsAssignableFrom(type)) continue;
                foreach (var f in c.Fields)
                {
                    // Values that aren't numbers, or don't fit an int, are skipped rather than
                    // reported.
                    if (f.Key != nameof(ObjectBase.idObject) || f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt32(out var id)) continue;
                    // With 5 steps, id 5 uses the last one, index 4, and passes; id 6 is reported.
                    if (id > stepCount) context.Report(template.File, path, f.Key, $"object id {id} has no step (the step data has {stepCount})");
                }
            }
    }
}
