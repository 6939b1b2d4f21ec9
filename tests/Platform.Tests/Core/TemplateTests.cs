/*
 * Tests JSON templates from text to live objects: reading, instantiating, validating and including
 * one template in another. TplDoor and TplLock are probe components that write their lifecycle
 * calls to one static journal, which shows the order in which a tree wakes. The instantiation
 * tests inspect the objects built in a headless world, while the validation tests compare error
 * texts. TestData gives tests that need files a fresh data folder.
 */
using System.Numerics;
using Platform.Core;
using Platform.Templates;

namespace Platform.Tests.Core;

public enum DoorKind { Wooden, Metal }

public class TplDoor : Component
{
    /// <summary>
    /// Shared by all doors and locks in the process, so a test that compares it clears it first.
    /// The classes that create these components share one xUnit collection, which keeps them from
    /// running in parallel and mixing their entries.
    /// </summary>
    public static List<string> Journal = new();
    public float Speed;
    public DoorKind Kind;
    public Vector2 Hinge;
    public GameObject? Key;
    public TplLock? Lock;
    public List<Transform> Hinges = new();
    [ArtFile] public string Look = "";
    /// <summary>
    /// A private field takes part in templates only through this attribute; Secret lets the test
    /// read back the 7 set from JSON.
    /// </summary>
    [TemplateField] int _secret = 0;
    public int Secret => _secret;
    protected internal override void Awake()
    {
        // The whole tree and every reference exist by now.
        Journal.Add($"{GameObject.Name}.Awake key={Key?.Name} lock={Lock?.GameObject.Name} hinges={Hinges.Count}");
    }
    protected internal override void OnEnable() => Journal.Add($"{GameObject.Name}.OnEnable");
    protected internal override void Start() => Journal.Add($"{GameObject.Name}.Start");
}

public class TplLock : Component
{
    /// <summary>
    /// The parent lookup runs inside Awake, so the entry reads True only if the lock is already
    /// attached below its door at that moment.
    /// </summary>
    protected internal override void Awake() => TplDoor.Journal.Add($"{GameObject.Name}.Awake parentDoor={GetComponentInParent<TplDoor>() != null}");
    protected internal override void OnEnable() => TplDoor.Journal.Add($"{GameObject.Name}.OnEnable");
    protected internal override void Start() => TplDoor.Journal.Add($"{GameObject.Name}.Start");
}

[Collection("template journal")]
public class TemplateTests
{
    /// <summary>
    /// Covers the kinds of field value in one tree: number, enum by name, vector as an array,
    /// object and component references, a list of references and a private field. References are
    /// slash-separated paths from the template's root, and "." is the root itself. Key starts
    /// inactive, so it must stay out of the first journal.
    /// </summary>
    const string Room = """
    {
      "root": {
        "name": "Room",
        "components": [ { "type": "TplDoor", "fields": {
            "Speed": 2.5, "Kind": "Metal", "Hinge": [1, 2], "Key": { "ref": "Drawer/Key" },
            "Lock": { "ref": "Drawer/Lock" }, "Hinges": [ { "ref": "Drawer" }, { "ref": "." } ], "_secret": 7 } } ],
        "children": [
          { "name": "Drawer", "position": [1, 2], "rotation": 90, "scale": 2, "tag": "Box", "layer": 4,
            "children": [
              { "name": "Lock", "components": [ { "type": "TplLock" } ] },
              { "name": "Key", "active": false, "components": [ { "type": "TplLock" } ] }
            ] }
        ]
      }
    }
    """;

    /// <summary>
    /// Asserts that reading gives no errors, so callers get a non-null template. Only what the
    /// reader itself checks counts here: unknown component types, unreadable values and dead
    /// references pass and surface later.
    /// </summary>
    static Template Parse(string json)
    {
        var errors = new List<DataError>();
        var t = TemplateReader.Parse(json, "test.template.json", errors);
        Assert.Empty(errors);
        return t!;
    }

    [Fact]
    public void Instantiation_builds_the_whole_tree_sets_fields_and_only_then_wakes_it()
    {
        TplDoor.Journal.Clear();
        var host = new HeadlessHost();
        var parent = host.World.CreateObject("Level").Transform;
        var root = new TemplateInstantiator().Instantiate(host.World, Parse(Room), parent);
        host.Step();
        // Both Awake calls come before either OnEnable, and both of those before either Start,
        // parent before child in each phase. The first entry already shows key, lock and two
        // hinges, which proves that references are filled in before waking. Key is missing because
        // it is inactive.
        Assert.Equal(new[]
        {
            "Room.Awake key=Key lock=Lock hinges=2",
            "Lock.Awake parentDoor=True",
            "Room.OnEnable", "Lock.OnEnable",
            "Room.Start", "Lock.Start",
        }, TplDoor.Journal);

        var door = root.GetComponent<TplDoor>()!;
        Assert.Equal(2.5f, door.Speed);
        Assert.Equal(DoorKind.Metal, door.Kind);
        Assert.Equal(new Vector2(1, 2), door.Hinge);
        Assert.Equal(7, door.Secret);
        // Index 1 is the "." entry, so list order follows the JSON and the root can refer to
        // itself.
        Assert.Same(root.Transform, door.Hinges[1]);
        var drawer = root.Transform.Find("Drawer")!;
        // Two numbers in the JSON leave z at 0, while the single scale number 2 fills all three
        // axes.
        Assert.Equal(new Vector3(1, 2, 0), drawer.LocalPosition);
        Assert.Equal(90f, drawer.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), drawer.LocalScale);
        Assert.Equal(("Box", 4), (drawer.GameObject.Tag, drawer.GameObject.Layer));
        Assert.Same(parent, root.Transform.Parent);

        // The inactive key wakes when it is first switched on.
        TplDoor.Journal.Clear();
        door.Key!.SetActive(true);
        // Start is not expected, because no frame is stepped after the object is switched on.
        Assert.Equal(new[] { "Key.Awake parentDoor=True", "Key.OnEnable" }, TplDoor.Journal);
    }

    [Fact]
    public void Bad_entries_are_skipped_with_a_log_line_at_run_time()
    {
        var host = new HeadlessHost();
        var log = new MemoryLog();
        host.World.Log = log;
        // Three bad entries in one object: an unknown type, a text for a number and a reference to
        // nothing. Instantiation must still return the object with its TplDoor.
        var t = Parse("""{ "root": { "name": "R", "components": [ { "type": "Nope" }, { "type": "TplDoor", "fields": { "Speed": "fast", "Key": { "ref": "Missing" } } } ] } }""");
        var root = new TemplateInstantiator().Instantiate(host.World, t);
        Assert.NotNull(root.GetComponent<TplDoor>());
        Assert.True(log.Contains("unknown component type 'Nope'"));
        Assert.True(log.Contains("no object at 'Missing'"));
    }

    /// <summary>
    /// Each row holds the JSON, the expected object path, the expected field and a fragment of the
    /// message. The path joins names from the root, as in "R/C", and stays empty when there is no
    /// named object to point at. The field is "Type.Field" for component fields, a plain property
    /// name for node properties and an indexed form such as "components[0].type" when the type
    /// itself is missing.
    /// </summary>
    public static IEnumerable<object[]> Broken => new[]
    {
        new object[] { "not json", "", "", "not valid JSON" },
        new object[] { """{ "root": { "name": "R", "colour": 1 } }""", "R", "colour", "unknown property" },
        new object[] { """{ "root": { "name": "" } }""", "", "name", "non-empty name" },
        new object[] { """{ "root": { "name": "R", "position": [1] } }""", "R", "position", "[x, y]" },
        new object[] { """{ "root": { "name": "R", "layer": 40 } }""", "R", "layer", "0 to 31" },
        new object[] { """{ "root": { "name": "R", "children": [ { "name": "C", "components": [ { "type": "Ghost" } ] } ] } }""", "R/C", "Ghost", "unknown component type 'Ghost'" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Sped": 1 } } ] } }""", "R", "TplDoor.Sped", "unknown field" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Speed": "fast" } } ] } }""", "R", "TplDoor.Speed", "cannot be read as a number" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Kind": "Glass" } } ] } }""", "R", "TplDoor.Kind", "cannot be read as DoorKind" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Key": { "ref": "Nowhere" } } } ] } }""", "R", "TplDoor.Key", "names no object" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Key": "Drawer" } } ] } }""", "R", "TplDoor.Key", "{\"ref\"" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Lock": { "ref": "." } } } ] } }""", "R", "TplDoor.Lock", "has no TplLock component" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Key": { "ref": "A" } } } ], "children": [ { "name": "A" }, { "name": "A" } ] } }""", "R", "TplDoor.Key", "ambiguous" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Look": "room/missing.svg" } } ] } }""", "R", "TplDoor.Look", "missing picture data/art/room/missing.svg" },
        new object[] { """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Look": "../../etc/passwd" } } ] } }""", "R", "TplDoor.Look", "leaves data/art" },
        new object[] { """{ "root": { "name": "R", "components": [ { "fields": {} } ] } }""", "R", "components[0].type", "missing component type" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_validator_names_file_object_and_field_of_each_error(string json, string path, string field, string message)
    {
        var dataRoot = TestData.MakeDataRoot();
        // The file name is only a label here, since the text is passed in and nothing is written
        // under that name. The data root is needed to look up pictures such as
        // art/room/missing.svg.
        var errors = new TemplateValidator().ValidateText(json, "levels/broken.template.json", dataRoot);
        // Exactly one error is allowed, so a row also fails if a single mistake triggers follow-up
        // errors.
        var e = Assert.Single(errors);
        Assert.Equal("levels/broken.template.json", e.File);
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A sample of a check that can be plugged into the validator. It walks the nodes with their
    /// paths and reports through the context, which adds the file name to the error, as the
    /// expected text in the test below shows.
    /// </summary>
    sealed class NoDoorsCheck : ITemplateCheck
    {
        public void Check(TemplateCheckContext ctx)
        {
            foreach (var (node, path) in ctx.Template.Walk())
                if (node.Components.Any(c => c.Type == "TplDoor")) ctx.Report(path, "TplDoor", "doors are not allowed here");
        }
    }

    [Fact]
    public void Added_checks_report_on_a_data_folder()
    {
        // The engine's own data (the sample template and the text tables); game templates need the game's
        // component types and are checked by --validate-data.
        var repoData = DataRoot.Find();
        var own = TestData.MakeDataRoot();
        // Overwriting is required, because MakeDataRoot has already written an empty table for
        // each language under these names.
        foreach (var f in Directory.GetFiles(Path.Combine(repoData, "i18n"))) File.Copy(f, Path.Combine(own, "i18n", Path.GetFileName(f)), true);
        File.Copy(Path.Combine(repoData, "templates", "sample-room.template.json"), Path.Combine(own, "sample-room.template.json"));
        var result = new TemplateValidator().ValidateDataFolder(own);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        // The text tables are validated too but not counted: only the one template makes up the
        // number.
        Assert.Equal(1, result.FilesChecked);

        var dataRoot = TestData.MakeDataRoot();
        // "ok" has no extension and yet gives no picture error, since the folder holds art/ok.svg.
        // The added check must therefore be the only source of an error for this template.
        File.WriteAllText(Path.Combine(dataRoot, "a.template.json"), """{ "root": { "name": "R", "components": [ { "type": "TplDoor", "fields": { "Look": "ok" } } ] } }""");
        // Removing one table makes the validator's own folder check fail beside the added one.
        File.Delete(Path.Combine(dataRoot, "i18n", "Thai.json"));
        var v = new TemplateValidator();
        v.TemplateChecks.Add(new NoDoorsCheck());
        var errors = v.ValidateDataFolder(dataRoot).Errors.Select(e => e.ToString()).ToList();
        // Template errors come before text table errors, and the comparison depends on that order.
        // An error prints as file, object path, field and message joined by ": ", and the table
        // error shows that empty path and field are left out.
        Assert.Equal(new[] { "a.template.json: R: TplDoor: doors are not allowed here", "i18n/Thai.json: missing text table" }, errors);
    }
}

[Collection("template journal")]
public class TemplateIncludeTests
{
    [Fact]
    public void An_included_template_keeps_its_inner_references_and_the_outer_one_reaches_into_it()
    {
        var root = TestData.MakeDataRoot();
        Directory.CreateDirectory(Path.Combine(root, "props"));
        // The drawer's references are written from its own root: "Lock" is its child and "." the
        // drawer itself. They must keep that meaning wherever the file is included.
        File.WriteAllText(Path.Combine(root, "props", "drawer.template.json"), """
            { "root": { "name": "Drawer", "tag": "Box", "position": [9, 9],
                        "components": [ { "type": "TplDoor", "fields": { "Lock": { "ref": "Lock" }, "Hinges": [ { "ref": "." } ] } } ],
                        "children": [ { "name": "Lock", "components": [ { "type": "TplLock" } ] } ] } }
            """);
        // The room includes the drawer twice under different names. Left gives its own position;
        // Right gives none but adds a child. Right also lists "template" before "name", so the
        // order of properties must not matter. The outer reference "Left/Lock" names an object
        // that exists only once the include has been expanded.
        File.WriteAllText(Path.Combine(root, "room.template.json"), """
            { "root": { "name": "Room",
                        "components": [ { "type": "TplDoor", "fields": { "Lock": { "ref": "Left/Lock" }, "Key": { "ref": "Right" } } } ],
                        "children": [ { "name": "Left", "template": "props/drawer.template.json", "position": [1, 0] },
                                      { "template": "props/drawer.template.json", "name": "Right",
                                        "children": [ { "name": "Extra" } ] } ] } }
            """);
        Assert.True(new TemplateValidator().ValidateDataFolder(root).Ok);

        var host = new HeadlessHost();
        var lib = new TemplateLibrary(root);
        var room = lib.Instantiate(host.World, "room.template.json")!;
        var left = room.Transform.Find("Left")!;
        var right = room.Transform.Find("Right")!;
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), left.LocalPosition);   // the node's own placement wins
        Assert.Equal(new System.Numerics.Vector3(9, 9, 0), right.LocalPosition);  // else the included root's
        Assert.Equal("Box", right.GameObject.Tag);
        Assert.NotNull(right.Find("Extra"));
        // Both drawers come from the same file, so each door must hold the lock of its own copy; a
        // reference shared between the copies would fail one of these two checks.
        Assert.Same(left.Find("Lock")!.GameObject, left.GetComponent<TplDoor>()!.Lock!.GameObject);
        Assert.Same(right.Find("Lock")!.GameObject, right.GetComponent<TplDoor>()!.Lock!.GameObject);
        Assert.Same(right, right.GetComponent<TplDoor>()!.Hinges[0]);
        Assert.Same(left.Find("Lock")!.GameObject, room.GetComponent<TplDoor>()!.Lock!.GameObject);
    }

    [Fact]
    public void Missing_and_circular_includes_are_reported()
    {
        var root = TestData.MakeDataRoot();
        // The files a and b include each other, and c includes a file that does not exist.
        File.WriteAllText(Path.Combine(root, "a.template.json"), """{ "root": { "name": "A", "children": [ { "name": "B", "template": "b.template.json" } ] } }""");
        File.WriteAllText(Path.Combine(root, "b.template.json"), """{ "root": { "name": "B", "children": [ { "name": "A", "template": "a.template.json" } ] } }""");
        File.WriteAllText(Path.Combine(root, "c.template.json"), """{ "root": { "name": "C", "template": "nope.template.json" } }""");
        var errors = new TemplateValidator().ValidateDataFolder(root).Errors.Select(e => e.ToString()).ToList();
        // The path shows where the circle closes: root A has child B, which brings in b, whose
        // child A asks for a again, giving A/B/A. Starting from b gives the mirrored B/A/B, so the
        // circle is reported once from each end.
        Assert.Contains(errors, e => e.StartsWith("a.template.json: A/B/A: template: 'a.template.json' includes itself", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("b.template.json: B/A/B: template: 'b.template.json' includes itself", StringComparison.Ordinal));
        Assert.Contains("c.template.json: C: template: included template 'nope.template.json' cannot be loaded", errors);
    }
}

static class TestData
{
    /// <summary>A throw-away data folder with all text tables and one picture, art/ok.svg.</summary>
    public static string MakeDataRoot()
    {
        // The GUID gives each call its own folder, so tests running at the same time cannot see
        // each other's files.
        var root = Path.Combine(Path.GetTempPath(), "bb-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "art"));
        Directory.CreateDirectory(Path.Combine(root, "i18n"));
        File.WriteAllText(Path.Combine(root, "art", "ok.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"/>");
        // One table for each language is needed because the validator reports a missing one, which
        // would spoil tests that expect a clean folder or an exact list of errors.
        foreach (var lang in Platform.Localization.JsonLocalization.LanguageNames)
            File.WriteAllText(Path.Combine(root, "i18n", lang + ".json"), "{}");
        return root;
    }
}
