/*
 * Tests the check that compares the level catalogue with the templates and step files it refers
 * to. Validate writes a small data folder, runs a TemplateValidator with LevelCatalogueCheck added
 * and returns the errors, while one test runs the same check on the repository's own data.
 */
using Game.Core;
using Platform.Templates;

namespace Game.Tests.Core;

public sealed class LevelDataCheckTests
{
    /// <summary>
    /// The folders are made before the callback, so it only has to write files. Errors are limited
    /// to levels and templates, which keeps complaints about other data absent from this tiny
    /// folder out of the counts. ToList completes the filtering before the folder is deleted.
    /// </summary>
    static List<DataError> Validate(Action<string> write)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "levels", "steps"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "templates"));
            write(dir.FullName);
            var v = new TemplateValidator();
            v.DataChecks.Add(new LevelCatalogueCheck());
            return v.ValidateDataFolder(dir.FullName).Errors.Where(e => e.File.StartsWith("levels/") || e.File.StartsWith("templates/")).ToList();
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The child object carries id 3, while the step data below has a single step. That mismatch is
    /// the fault the first catalogue entry should bring out.
    /// </summary>
    const string Template = """
        { "format": 1, "root": { "name": "L", "active": false, "components": [ { "type": "TestLevel" } ],
          "children": [ { "name": "Key", "components": [ { "type": "TestDragObject", "fields": { "idObject": 3 } } ] } ] } }
        """;
    const string OneStep = """{ "dataStepLevels": [ { "so_index": 1, "so_tutorial": "t" } ] }""";

    [Fact]
    public void The_repository_level_data_is_clean()
    {
        var v = new TemplateValidator();
        v.DataChecks.Add(new LevelCatalogueCheck());
        // Only level errors count here, so a problem elsewhere in the data folder does not fail
        // this test.
        var errors = v.ValidateDataFolder(GameFixture.DataRoot).Errors.Where(e => e.File.StartsWith("levels/")).ToList();
        Assert.Empty(errors);
    }

    [Fact]
    public void Object_ids_beyond_the_step_data_missing_files_and_bad_entries_are_reported()
    {
        // The first entry has the id without a step, the second a missing template, the third an
        // unknown builder and a play time of 0, and the fourth a missing step file.
        var errors = Validate(root =>
        {
            File.WriteAllText(Path.Combine(root, "templates", "l.template.json"), Template);
            File.WriteAllText(Path.Combine(root, "levels", "steps", "L.json"), OneStep);
            File.WriteAllText(Path.Combine(root, "levels", "catalogue.json"), """
                { "so_dataLevelList": [
                  { "_objLevel": "templates/l.template.json", "so_dataLevel": "L" },
                  { "_objLevel": "templates/none.template.json" },
                  { "_objLevel": "NoSuchBuilder", "_so_timePlay": 0 },
                  { "_objLevel": "TestLevel", "so_dataLevel": "Missing" }
                ] }
                """);
        });
        Assert.Contains(errors, e => e.File == "templates/l.template.json" && e.Message.Contains("object id 3 has no step"));
        Assert.Contains(errors, e => e.Message.Contains("none.template.json is missing"));
        Assert.Contains(errors, e => e.Message.Contains("'NoSuchBuilder' is neither"));
        Assert.Contains(errors, e => e.Field == "_so_timePlay");
        Assert.Contains(errors, e => e.Message.Contains("levels/steps/Missing.json is missing"));
        // The third entry gives two errors and the others one each, 5 in total. The exact count
        // also catches false alarms, such as one against the valid builder name TestLevel.
        Assert.Equal(5, errors.Count);
    }

    [Fact]
    public void A_catalogue_that_does_not_parse_is_one_error()
    {
        // The text ends inside the list. The parse failure must stand alone, without follow-up
        // errors about entries that could not be read.
        var errors = Validate(root => File.WriteAllText(Path.Combine(root, "levels", "catalogue.json"), "{ \"so_dataLevelList\": [ "));
        var e = Assert.Single(errors);
        Assert.Contains("does not parse", e.Message);
    }
}
