using System.Numerics;
using Game.Screens;
using Platform.Core;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>Builders of level objects by template name; the level templates register here.</summary>
public static class LevelTemplates
{
    static readonly Dictionary<string, Func<World, Transform, GameObject>> s_builders = new(StringComparer.Ordinal);

    /// <summary>Registers how to build the level object named <paramref name="name"/> under a parent.</summary>
    public static void Register(string name, Func<World, Transform, GameObject> build) => s_builders[name] = build;
    public static bool Has(string name) => s_builders.ContainsKey(name);

    /// <summary>
    /// Builds a level object: a registered builder by name, else a JSON template of the data folder when the name is
    /// a template path ("templates/.../x.template.json") and the world has a template library.
    /// </summary>
    public static GameObject? Instantiate(string? name, World world, Transform parent)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_builders.TryGetValue(name, out var build)) return build(world, parent);
        if (name.EndsWith(".template.json", StringComparison.Ordinal) && world.GetService<Platform.Templates.TemplateLibrary>() is { } lib)
        {
            var go = lib.Instantiate(world, name, parent);
            go?.SetActive(false); // shown by the game manager once the curtain opens
            return go;
        }
        return null;
    }
}

/// <summary>Turns a level number into a catalogue entry, creates and destroys the live level, unlocks levels.</summary>
public sealed class LevelManager : Component
{
    public static LevelManager? instance { get; private set; }
    /// <summary>The live level, or none.</summary>
    public static LevelBase? _currentObjLevel { get; private set; }
    public SO_DataListLevel? SO_DataListLevel;
    public List<SO_DataInfoLevel> _DataLevels = new();

    public const float LevelScale = 0.6666667f;

    public void Init()
    {
        instance = this;
        SO_DataListLevel = AssetSo.Instance?.DataListLevel ?? SO_DataListLevel ?? new SO_DataListLevel();
        _DataLevels = SO_DataListLevel.so_dataLevelList;
    }

    protected override void Awake() { instance ??= this; }

    /// <summary>
    /// The catalogue entry shown at a level number. A level number outside 1..catalogue size, or one whose play-order
    /// entry is missing or names no catalogue entry, falls back to level number 1's entry (or entry 1).
    /// </summary>
    public int CatalogueEntryFor(int index)
    {
        int count = _DataLevels.Count;
        if (index < 1 || index > count) index = 1;
        var order = UiManager.instance?.Home?.intList;
        int entry = order != null && index - 1 < order.Count ? order[index - 1] : index;
        if (entry >= 1 && entry <= count) return entry;
        int first = order != null && order.Count > 0 ? order[0] : 1;
        return first >= 1 && first <= count ? first : 1;
    }

    /// <summary>Creates the level object for a level number at two thirds scale; returns it, or null when none can be built.</summary>
    public LevelBase? CreateLevel(int index)
    {
        DeleteLevel();
        if (_DataLevels.Count == 0) { World.Log.Error("The level catalogue is empty; no level to create."); return null; }
        int entry = CatalogueEntryFor(index);
        var data = _DataLevels[entry - 1];

        Transform.LocalScale = new Vector3(LevelScale, LevelScale, LevelScale);
        var go = LevelTemplates.Instantiate(data._objLevel, World, Transform);
        if (go == null) { World.Log.Error($"Level template '{data._objLevel}' of catalogue entry {entry} is not known."); return null; }
        // Whatever the builder left, the level waits hidden until the game manager shows it behind the opening curtain.
        if (go.ActiveSelf) go.SetActive(false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = 0f;
        var level = go.GetComponent<LevelBase>();
        if (level == null)
        {
            World.Log.Error($"Level template '{data._objLevel}' has no level component at its root.");
            World.Destroy(go);
            return null;
        }
        level._DataLevel = data;
        _currentObjLevel = level;
        AdsHub.Analytics.timeStartG = (float)Clock.Time;
        return level;
    }

    public void DeleteLevel()
    {
        var live = _currentObjLevel;
        _currentObjLevel = null;
        if (live == null || live.IsDestroyed) return;
        live.DeleteLevel();
        World.Destroy(live.GameObject);
    }

    /// <summary>Unlocks a level number (after a win or an ad); sends the unlock event only when it was locked.</summary>
    public void UnlockLevel(int _indexGame, bool byWin)
    {
        if (PrefData.GetLockGameID(_indexGame))
        {
            try
            {
                AdsHub.Analytics.LogAF("af_achievement_unlocked", new[]
                {
                    new KeyValuePair<string, string>("content_id", "1"),
                    new KeyValuePair<string, string>("af_level", _indexGame.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                });
            }
            catch (Exception e) { World.Log.Error($"Unlock report failed: {e}"); }
            PrefData.SetLockGameID(_indexGame, false);
        }
        UiManager.instance?.Home?.UnlockLevel(_indexGame);
    }

    internal static void ResetStatics() { instance = null; _currentObjLevel = null; }
}

/// <summary>Holds the game scene's data assets and the live sound and music switches.</summary>
public sealed class AssetSo : Component
{
    public static AssetSo? Instance { get; private set; }
    public object? DataDailyReward;
    public SO_DataListLevel? DataListLevel;
    bool _sound = true, _music = true;

    public bool Sound { get => _sound; set { _sound = value; PrefData.IsSoundOn = value; } }
    public bool Music { get => _music; set { _music = value; PrefData.IsMusicOn = value; } }

    protected override void Awake()
    {
        Instance = this;
        _sound = PrefData.IsSoundOn;
        _music = PrefData.IsMusicOn;
    }

    internal static void ResetStatics() => Instance = null;
}
#pragma warning restore IDE1006
