/*
 * Runs a one-step level in which a key is dragged onto a box. Build assembles the object tree and
 * leaves it inactive; StartLevel then makes the key usable and gives it its link back to the
 * level. A drop on the box goes through the key's Target to KeyDelivered, which records the action
 * and wins if CheckWin finds the key hidden. A drop elsewhere only adds to the key's miss count
 * and runs the base handling.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Core;

/// <summary>
/// The minimal level the lifecycle tests and the benchmark open: one key to drag onto one box. Dropping the key
/// on the box is the one correct step and wins; the countdown is the catalogue entry's.
/// </summary>
public sealed class TestLevel : LevelBase
{
    public const string TemplateName = "TestLevel";
    public TestDragObject? Key;
    public Transform? Box;
    public SO_DataLevelBase? _dataSteps;
    public int HintsShown { get; private set; }

    public override void StartLevel()
    {
        if (Key != null) { Key.ChangeState(EnumObjectState.Usable); Key.Level = this; }
        // Steps passed to Build take precedence; otherwise they are loaded by the catalogue
        // entry's name. A null or empty name leaves them null, and the level then starts without
        // description or speech.
        if (_dataSteps == null && _DataLevel?.so_dataLevel is { Length: > 0 } stepsName)
            _dataSteps = LevelDataLoader.LoadSteps(LevelDataLoader.FindDataRoot(), stepsName, World.Log);
        base.StartLevel();
        if (_dataSteps != null) { _describes = _dataSteps.GetStepDescribes(0); _clip = _dataSteps.GetStepClipSpeech(0); ShowAudioAndDescri(_clip, _describes); }
    }

    internal void KeyDelivered(TestDragObject key)
    {
        AddRequiredAction(key);
        _tutorialBase?.HideTutorial();
        if (CheckWin() == EnumGameResult.Win) WinLevel();
    }

    /// <summary>
    /// Winning depends on the key's state, not on the recorded actions, so a null key keeps the
    /// level ongoing.
    /// </summary>
    protected override EnumGameResult CheckWin() => Key != null && Key.currentState == EnumObjectState.Hidden ? EnumGameResult.Win : EnumGameResult.OnGoing;

    public override void ShowHint()
    {
        // Counts each request, even when there is no hint component to show it.
        HintsShown++;
        _hintBase?.ShowHint(Key?.GameObject, _dataSteps?.GetStepTutorial(0) ?? "");
    }

    /// <summary>Builds the level object under a parent, inactive until the game manager shows it.</summary>
    public static GameObject Build(World world, Transform parent, SO_DataLevelBase? steps = null)
    {
        var root = world.CreateObject(TemplateName, parent);
        root.SetActive(false);
        var boxGo = world.CreateObject("Box", root.Transform);
        boxGo.Tag = "Player";
        boxGo.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        boxGo.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 2f), IsTrigger = true });
        var keyGo = world.CreateObject("Key", root.Transform);
        keyGo.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        keyGo.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 1f), IsTrigger = true });
        // The target tag must equal the box's Tag, so change both together.
        var key = new TestDragObject { idObject = 1, tagTarget = "Player" };
        keyGo.AddComponent(key);
        if (world.GetService<SpriteLibrary>() is { } art)
        {
            var boxPic = boxGo.AddComponent<SpriteRenderer>();
            boxPic.Sprite = art.Get("ui/reward_empty");
            boxPic.SortingOrder = 1;
            var keyPic = keyGo.AddComponent<SpriteRenderer>();
            keyPic.Sprite = art.Get("ui/icon_key");
            // Drawn above the box, whose order is 1, so the key stays visible when dragged over
            // it.
            keyPic.SortingOrder = 5;
        }
        var hint = new HintBase();
        root.AddComponent(hint);
        var level = new TestLevel { Key = key, Box = boxGo.Transform, _hintBase = hint, _totalSelects = 1, _dataSteps = steps };
        root.AddComponent(level);
        return root;
    }
}

/// <summary>The test level's key: a drop on its target tells the level.</summary>
public sealed class TestDragObject : ObjectBase
{
    internal TestLevel? Level;
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    public override void Target()
    {
        Hits++;
        base.Target();
        // Comes after base.Target() because KeyDelivered checks the key's state at once. Before
        // StartLevel has set Level, a hit is counted but no level is told.
        Level?.KeyDelivered(this);
    }

    public override void NoTarget()
    {
        Misses++;
        base.NoTarget();
    }
}
