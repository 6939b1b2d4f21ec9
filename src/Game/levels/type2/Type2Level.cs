using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Effects;
using Platform.Input;
using Platform.Rendering;

namespace Game.Levels.Type2;

#pragma warning disable IDE1006
/// <summary>
/// The seek-and-store level: a fixed list of objects to find, some stored in containers. Each find counts,
/// reports the step to the key collector, shows the step's voice and description, and the last find wins
/// after the colour picture fades in.
/// </summary>
public abstract class Type_2_Level : LevelBase
{
    public static Type_2_Level? instance { get; private set; }

    public SO_DataLevelBase? _SO_Datalevel;
    public Type_2_ObjectBase[] _requiredObjectSeeks = Array.Empty<Type_2_ObjectBase>();
    public SpriteRenderer? _colorPicture;
    public int numberObj;
    public int maxNumberObj;
    public ParticleSystem? _particleShowObj;
    /// <summary>Ground markers per find (only some levels have them).</summary>
    public Type_2_FoundMarkers? _foundMarkers;

    public const float ColorFadeSeconds = 1f;
    public const float CameraGlideSeconds = 0.5f;

    /// <summary>The counter text as last shown, and whether it is visible.</summary>
    public string CollectionText { get; private set; } = "";
    public bool CollectionVisible { get; private set; }

    protected override void Awake()
    {
        instance = this;
        // The level's objects are driven by pointer events; make sure the dispatcher runs.
        PointerDispatcher.Of(World);
        if (_totalSelects <= 0) _totalSelects = _requiredObjectSeeks.Length;
    }

    public override void StartLevel()
    {
        base.StartLevel();
        SetNumberFind();
        PrepareVoices();
    }

    /// <summary>Starts making this level's voice lines in the background (when the game speaks them).</summary>
    void PrepareVoices()
    {
        var voices = World.GetService<VoiceLines>();
        if (voices == null && World.GetService<Platform.Audio.IAudio>() is { DeviceReady: true })
        {
            // A game with a sound device speaks its lines; the cache lives in the persistent data folder.
            voices = VoiceLines.ForGame(World.GetService<DataFolder>() ?? new DataFolder(), World.GetService<Platform.Localization.ILocalization>(), World.Log);
            World.SetService(voices);
        }
        if (voices == null || _SO_Datalevel == null) return;
        foreach (var s in _SO_Datalevel.dataStepLevels) if (s.so_clipSpeech != null) _ = voices.Prepare(s.so_clipSpeech);
    }

    public virtual void SetNumberFind()
    {
        numberObj = 0;
        maxNumberObj = _requiredObjectSeeks.Length;
        ShowCounter();
    }

    void ShowCounter() => SetCollection(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", numberObj, maxNumberObj), true);

    void SetCollection(string text, bool visible)
    {
        CollectionText = text;
        CollectionVisible = visible;
        (UiManager.instance?._popupGamePlay as PopupGamePlay)?.UpdateCollectionText(text, visible);
    }

    public override void AddRequiredAction(ObjectBase? objbase)
    {
        if (objbase is not Type_2_ObjectBase obj || obj._isSelect) return;
        numberObj++;
        _hintBase?.HideHint();
        _tutorialBase?.HideTutorial();
        ShowCounter();
        base.AddRequiredAction(objbase);
        obj.SetIsSelect(true);
        _foundMarkers?.ShowMarker(obj.idObject);
        if (_particleShowObj != null)
        {
            var w = InputManager.GetToWorldPoint(World);
            _particleShowObj.Transform.Position = new Vector3(w.X, w.Y, 0f);
            _particleShowObj.Play();
        }
        if (_SO_Datalevel != null)
        {
            int step = obj.idObject - 1;
            _clip = _SO_Datalevel.GetStepClipSpeech(step);
            _describes = _SO_Datalevel.GetStepDescribes(step);
            ShowAudioAndDescri(_clip, _describes);
        }
        if (CheckWin() != EnumGameResult.Win) return;
        if (_colorPicture != null)
        {
            _colorPicture.GameObject.SetActive(true);
            _colorPicture.Alpha = 0f;
            Motion.Of(World).Alpha(_colorPicture, 0f, 1f, ColorFadeSeconds, MotionEase.OutCubic);
        }
        WinLevel();
    }

    protected override EnumGameResult CheckWin()
    {
        foreach (var o in _requiredObjectSeeks) if (o == null || !o._isSelect) return EnumGameResult.OnGoing;
        return EnumGameResult.Win;
    }

    /// <summary>Whether every required object has been found.</summary>
    public bool AllFound => CheckWin() == EnumGameResult.Win;

    public override void DeleteLevel()
    {
        SetCollection("", false);
        base.DeleteLevel();
    }

    /// <summary>Speaks the step's voice line when no read-aloud screen takes it (silent until the line is made).</summary>
    public override void ShowAudioAndDescri(string? clip, string? desc)
    {
        base.ShowAudioAndDescri(clip, desc);
        if (ScreenHooks.ReadAloud != null || string.IsNullOrEmpty(clip)) return;
        World.GetService<VoiceLines>()?.Speak(World, clip, AssetSo.Instance?.Sound ?? true);
    }

    public override void ShowHint() { }

    // ---- shared hint rules ----------------------------------------------------------------------
    /// <summary>The first required object not found yet, in hint order.</summary>
    protected Type_2_ObjectBase? FirstNotFound()
    {
        foreach (var o in _requiredObjectSeeks) if (o != null && !o._isSelect) return o;
        return null;
    }

    /// <summary>The object's identifier, ": " and its step's hint text.</summary>
    protected string CommonHintText(ObjectBase o)
        => o.idObject.ToString(CultureInfo.InvariantCulture) + ": " + (_SO_Datalevel?.GetStepTutorial(o.idObject - 1) ?? "");

    /// <summary>Shows the hint on the first object not found with the common text; false when all are found.</summary>
    protected Type_2_ObjectBase? ShowCommonHint()
    {
        var o = FirstNotFound();
        if (o == null) return null;
        _hintBase?.ShowHint(o.GameObject, CommonHintText(o));
        return o;
    }

    /// <summary>Glides the camera to an object, only when the level has a camera follower.</summary>
    protected void GlideCameraTo(ObjectBase o)
    {
        var follower = CameraController.Instance;
        if (follower == null || follower.IsDestroyed || !follower.GameObject.ActiveInHierarchy) return;
        follower.MoveCameraToTarget(o.Transform.Position, CameraGlideSeconds);
    }

    internal static void ResetStatics() => instance = null;
}
#pragma warning restore IDE1006
