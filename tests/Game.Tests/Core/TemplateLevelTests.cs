/*
 * Checks one level template in two ways: its text must pass the validator with no errors, and the
 * level built from it must open from home and be won by dragging the key onto the box with the
 * pointer.
 */
using Game.Core;
using Platform.Input;
using Platform.Templates;

namespace Game.Tests.Core;

public sealed class TemplateLevelTests
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the validator test writes
    /// System.IO.Path.Combine in full.
    /// </summary>
    const string Path = "templates/game/test_level.template.json";

    [Fact]
    public void The_test_level_template_validates()
    {
        var root = GameFixture.DataRoot;
        var errors = new TemplateValidator().ValidateText(File.ReadAllText(System.IO.Path.Combine(root, Path)), Path, root);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_template_level_opens_and_wins_by_a_real_drag()
    {
        var cat = GameFixture.TestCatalogue(1);
        cat.so_dataLevelList[0]._objLevel = Path;
        cat.so_dataLevelList[0].so_dataLevel = "TestLevel";
        var f = new GameFixture(catalogue: cat);
        // Registered before the level opens, because the catalogue entry now names a template
        // path.
        f.World.SetService(new TemplateLibrary(GameFixture.DataRoot, log: f.Log));
        f.StartHome();
        var p = new PointerScript(f.Host);
        f.OpenLevel(1);
        var level = f.Test;
        Assert.Equal(1, level._totalSelects);
        Assert.NotNull(level._dataSteps);
        p.Drag(level.Key!.GameObject, level.Box!.GameObject);
        Assert.Equal(1, level.Key.Hits);
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);
    }
}
