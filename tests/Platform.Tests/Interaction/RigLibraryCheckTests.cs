/*
 * Runs the data folder validator on skeleton data, once on a small folder built with known
 * mistakes and once on the data that ships. The first test writes the files, collects the errors
 * as text and looks for the expected wording, and it also checks that correct references raise
 * nothing. The second keeps only the errors that concern rigs and expects none.
 */
using Platform.Skeletons;
using Platform.Templates;

namespace Platform.Tests.Interaction;

public class SkeletonDataCheckTests
{
    [Fact]
    public void Validation_reports_broken_rigs_missing_parts_and_unknown_template_names()
    {
        // A fresh folder keeps runs apart; the finally block deletes it with its contents even
        // when an assertion fails.
        var root = Directory.CreateTempSubdirectory("rig-check").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "skeletons"));
            Directory.CreateDirectory(Path.Combine(root, "art/rigs/t"));
            File.WriteAllText(Path.Combine(root, "art/rigs/t/body.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\" width=\"10\" height=\"10\"/>");
            // Two mistakes are planted: "hat" names an image that is not written, and "wave"
            // switches the slot to "ghost", which the skin lacks. Image paths are relative to
            // art/rigs.
            File.WriteAllText(Path.Combine(root, "skeletons/man.json"), """
            { "bones": [ { "name": "root" } ],
              "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
              "skins": { "default": { "body": { "body": { "image": "t/body.svg" }, "hat": { "image": "t/hat.svg" } } } },
              "animations": { "wave": { "slots": { "body": { "attachment": [ { "time": 0, "name": "ghost" } ] } } } } }
            """);
            File.WriteAllText(Path.Combine(root, "skeletons/broken.json"), "{ \"bones\": [] }");
            // "man" and its animation "wave" exist, so of these three fields only the skin is
            // wrong.
            File.WriteAllText(Path.Combine(root, "room.template.json"), """
            { "format": 1, "root": { "name": "Room", "components": [
                { "type": "SkeletonAnimation", "fields": { "SkeletonName": "man", "InitialSkin": "fancy", "InitialAnimation": "wave" } } ] } }
            """);
            var v = new TemplateValidator();
            v.AddChecksFrom(new[] { typeof(SkeletonDataCheck).Assembly });
            var errors = v.ValidateDataFolder(root).Errors.Select(e => e.ToString()).ToList();
            Assert.Contains(errors, e => e.StartsWith("skeletons/broken.json", StringComparison.Ordinal) && e.Contains("no bones"));
            Assert.Contains(errors, e => e.Contains("art/rigs/t/hat.svg does not exist"));
            Assert.Contains(errors, e => e.Contains("switches to 'ghost'"));
            Assert.Contains(errors, e => e.StartsWith("room.template.json", StringComparison.Ordinal) && e.Contains("InitialSkin") && e.Contains("no skin 'fancy'"));
            Assert.DoesNotContain(errors, e => e.Contains("InitialAnimation"));
            Assert.DoesNotContain(errors, e => e.Contains("body.svg"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_shipped_rigs_pass_validation()
    {
        var root = SkeletonLibrary.FindDataRoot()!;
        var v = new TemplateValidator();
        // Emptied so that SkeletonDataCheck is the only data check in the list.
        v.DataChecks.Clear();
        v.DataChecks.Add(new SkeletonDataCheck());
        // Template errors in other fields are left out, so they cannot fail this test.
        var errors = v.ValidateDataFolder(root).Errors.Where(e => e.File.StartsWith("skeletons/", StringComparison.Ordinal) || e.Field.StartsWith("Initial", StringComparison.Ordinal) || e.Field == "SkeletonName");
        Assert.Empty(errors);
    }
}
