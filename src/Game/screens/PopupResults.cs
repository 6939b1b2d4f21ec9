using System.Collections;
using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Rendering;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// The win screen: a short victory sequence (the trophy fills in, the scene is photographed), then the result
/// panel with the photo, next level, replay and — after 1.5 s — home. Opens the chest room when the key bar is full.
/// </summary>
public sealed class PopupWinGame : PopupBase
{
    public GameObject? _mask;
    public ButtonEffectLogic? _btnContinue, _btnReplay, _btnBackHome;
    public Image? photoDisplayArea;
    public Image? _iconWin;
    RoutineHandle _sequence;

    /// <summary>Allows or forbids ad breaks (the ad-break timer registers here once it exists).</summary>
    public static Action<bool>? SetAdBreakAllowed { get; set; }

    public const float HomeButtonDelay = 1.5f;
    const float HeadlessFrame = 1f / 60f;

    protected override void OnCreate()
    {
        _btnContinue?.onClick.AddListener(OnClickContinue);
        _btnReplay?.onClick.AddListener(OnClickReplay);
        _btnBackHome?.onClick.AddListener(OnClickBackHome);
    }

    public override void Show(object? data)
    {
        _mask?.SetActive(false);
        SetAdBreakAllowed?.Invoke(false);
        GameObject.SetActive(true);
        _btnBackHome?.GameObject.SetActive(false);
        if (_sequence.IsValid) StopRoutine(_sequence);
        _sequence = StartRoutine(Victory());
    }

    /// <summary>Whether the result panel (photo and buttons) is up.</summary>
    public bool PanelShown => _isShow && (_main?.GameObject.ActiveSelf ?? false);

    IEnumerator Victory()
    {
        yield return Yielder.Get(1f);
        if (_iconWin != null)
        {
            _iconWin.GameObject.SetActive(true);
            Motion.Of(World).Scale(_iconWin.Transform, 0.4f, 1f, 0.2f, MotionEase.Default);
            ScreenKit.FillTo(_iconWin, 0f, 1f, 0.2f);
        }
        if (SoundHome.instance is { IsDestroyed: false } s) s.PlayShot(s._onWin, 1f);
        yield return Yielder.Get(1f);
        // The photo is of the finished scene: the trophy steps aside for the captured frame.
        _iconWin?.GameObject.SetActive(false);
        PhotoCapture.instance?.CapturePhoto();
        yield return null;
        yield return null;
        _iconWin?.GameObject.SetActive(true);
        yield return Yielder.Get(2f - 2 * HeadlessFrame);
        _iconWin?.GameObject.SetActive(false);
        if (photoDisplayArea != null && PhotoCapture.instance?._photoSprite is { } photo) photoDisplayArea.Sprite = photo;
        _main?.GameObject.SetActive(true);
        _mask?.SetActive(true);
        base.Show(null);
        SetAdBreakAllowed?.Invoke(true);
        _sequence = default;
        if (UiCollectKeys.instance is { } keys && keys.CheckCollectEnough()) UiManager.instance?._popupChestRoom?.Show(null);
        Invoke("ShowHome", () => _btnBackHome?.GameObject.SetActive(true), HomeButtonDelay, ignoreTimeScale: true);
    }

    public override void Hide()
    {
        if (_sequence.IsValid) { StopRoutine(_sequence); _sequence = default; SetAdBreakAllowed?.Invoke(true); }
        CancelInvoke("ShowHome");
        _main?.GameObject.SetActive(false);
        base.Hide();
    }

    public void ShowPhoto(Sprite PhotoSprite) { if (photoDisplayArea != null) photoDisplayArea.Sprite = PhotoSprite; }

    static void ClearLines()
    {
        var play = UiManager.instance?._popupGamePlay as PopupGamePlay;
        play?.UpdateCollectionText("", false);
        play?.UpdateWeightText("", false);
    }

    public void OnClickContinue()
    {
        Hide();
        ClearLines();
        Interstitial(AdsWhere.game_level_continue);
        GameManager.instance?.PlayLevelNext();
    }

    public void OnClickReplay()
    {
        Hide();
        Interstitial(AdsWhere.game_level_replay);
        GameManager.instance?.PlayLevelCurrent();
    }

    public void OnClickBackHome()
    {
        Hide();
        Interstitial(AdsWhere.game_back_home);
        GameManager.instance?.ExitLevel();
    }

    void Interstitial(AdsWhere where)
    {
        try { AdsHub.Ads.ShowInterstitial(GameManager._currentLevel, where, false); }
        catch (Exception e) { World.Log.Error($"Interstitial request failed: {e}"); }
    }

    internal static void ResetStatics() => SetAdBreakAllowed = null;

    public static PopupWinGame Build(GameObject go)
    {
        var t = go.Transform;
        // While the victory sequence runs the result panel is not up yet, but the finished level's buttons (home,
        // hint, extra time) must take no taps: a clear layer over the whole screen holds them off.
        var block = ScreenKit.AddPicture(ScreenKit.Fill(t, "InputBlock"), null, preserve: false);
        block.Color = Color.Clear;
        block.RaycastTarget = true;
        var mask = ScreenKit.Backdrop(t, 0.7f).GameObject;
        mask.SetActive(false);
        var icon = ScreenKit.Picture(t, "IconWin", "ui/icon_win", 0.5f, 0.5f, 300, 300);
        icon.Type = ImageType.Filled; icon.FillMethod = FillMethod.Radial360; icon.FillOrigin = FillOrigin.Top;
        icon.GameObject.SetActive(false);

        var (main, _) = ScreenKit.Panel(t, "Win_Title", 460, 640, 0);
        var frame = ScreenKit.Picture(main.Transform, "PhotoFrame", "ui/photo_frame", 0.5f, 1, 380, 316, 0, -238, preserve: false);
        var photo = ScreenKit.Picture(frame.Transform, "Photo", "ui/home_background", 0.5f, 0.5f, 236, 236, 0, 2);
        photo.PreserveAspect = true;
        var stars = ScreenKit.Node(main.Transform, "Stars", 0.5f, 1, 300, 60, 0, -428);
        for (int i = 0; i < 3; i++) ScreenKit.Picture(stars.Transform, $"Star{i}", "ui/icon_star", 0.5f, 0.5f, i == 1 ? 64 : 52, i == 1 ? 64 : 52, (i - 1) * 70, i == 1 ? 6 : 0);
        var (next, _) = ScreenKit.WideButton(main.Transform, "BtnContinue", "green", "Next", "ui/icon_next", 0.5f, 0, 330, 88, 0, 140);
        var (replay, _) = ScreenKit.WideButton(main.Transform, "BtnReplay", "secondary", "Replay", "ui/icon_replay", 0.5f, 0, 220, 76, 52, 50);
        var home = ScreenKit.RoundButton(main.Transform, "BtnBackHome", "ui/icon_home", 0.5f, 0, 80, -130, 50);
        main.SetActive(false);
        var p = new PopupWinGame
        {
            _mask = mask, _iconWin = icon, photoDisplayArea = photo, _main = main.Transform,
            _btnContinue = next, _btnReplay = replay, _btnBackHome = home,
        };
        go.AddComponent(p);
        go.AddComponent<PhotoCapture>();
        return p;
    }
}

/// <summary>The lose screen: a failure mark fills in, then the same level starts again by itself.</summary>
public sealed class PopupLoseGame : PopupBase
{
    public Image? _iconLose;
    RoutineHandle _sequence;

    public override void Show(object? data)
    {
        GameObject.SetActive(true);
        if (_sequence.IsValid) StopRoutine(_sequence);
        _sequence = StartRoutine(Defeat());
    }

    IEnumerator Defeat()
    {
        yield return Yielder.Get(0.5f);
        if (SoundHome.instance is { IsDestroyed: false } s) s.PlayShot(s._onLose, 1f);
        if (_iconLose != null)
        {
            _iconLose.GameObject.SetActive(true);
            Motion.Of(World).Scale(_iconLose.Transform, 0.4f, 1f, 0.2f, MotionEase.Default);
            ScreenKit.FillTo(_iconLose, 0f, 1f, 0.2f);
        }
        yield return Yielder.Get(1f);
        _sequence = default;
        _iconLose?.GameObject.SetActive(false);
        GameManager.instance?.PlayLevelCurrent();
        Hide();
    }

    public override void Hide()
    {
        if (_sequence.IsValid) { StopRoutine(_sequence); _sequence = default; }
        _main?.GameObject.SetActive(false);
        base.Hide();
    }

    public void OnClickReplay()
    {
        GameManager.instance?.PlayLevelCurrent();
        Hide();
    }

    public static PopupLoseGame Build(GameObject go)
    {
        var t = go.Transform;
        ScreenKit.Backdrop(t, 0.5f);
        var icon = ScreenKit.Picture(t, "IconLose", "ui/icon_lose", 0.5f, 0.5f, 280, 280, 0, 40);
        icon.Type = ImageType.Filled; icon.FillMethod = FillMethod.Radial360; icon.FillOrigin = FillOrigin.Top;
        var title = ScreenKit.Caption(icon.Transform, "Title", "Lose_Title", 40, 0.5f, 0, 460, 70, 0, -60);
        title.RaycastTarget = false;
        icon.GameObject.SetActive(false);
        var p = new PopupLoseGame { _iconLose = icon };
        go.AddComponent(p);
        return p;
    }
}

/// <summary>
/// Takes the win photo: plays the shutter, waits for the finished frame, copies a square around the centre point
/// (the side is the smaller screen side, so it also fits a landscape window) and hands it to the win screen. Each
/// photo is also kept as a PNG in the data folder's photos/ (the newest <see cref="KeepPhotos"/>).
/// </summary>
public sealed class PhotoCapture : Component
{
    public static PhotoCapture? instance { get; private set; }
    public Sprite? _photoSprite;
    public Picture? _screenCapture;
    public Transform? centerTransform;
    public const int KeepPhotos = 50;
    /// <summary>Where the last photo was saved, if it was.</summary>
    public string? LastSavedPath { get; private set; }
    int _shots;

    protected override void Awake() => instance = this;

    public void CapturePhoto() => StartRoutine(IECapturePhoto());

    IScreenCapture Capture
    {
        get
        {
            var c = World.GetService<IScreenCapture>();
            if (c != null) return c;
            var s = World.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
            return new BlankScreenCapture(s.Width, s.Height);
        }
    }

    public IEnumerator IECapturePhoto()
    {
        if (SoundHome.instance is { IsDestroyed: false } s) s.PlayShot(s._onShoot, 1f);
        yield return WaitForEndOfFrame.Instance;
        var cap = Capture;
        var (x, y, w, h) = CalculateCaptureRegion(cap.ScreenWidth, cap.ScreenHeight);
        var reuse = _screenCapture != null && _screenCapture.Width == w && _screenCapture.Height == h ? _screenCapture : null;
        _screenCapture = cap.Capture(x, y, w, h, reuse);
        _photoSprite = _screenCapture.ToSprite($"photo/{++_shots}");
        (UiManager.instance?._PopupWinGame as PopupWinGame)?.ShowPhoto(_photoSprite);
        Save(_screenCapture);
    }

    /// <summary>The region in screen pixels: the whole screen without a centre point, else a clamped square around it.</summary>
    public (int X, int Y, int Width, int Height) CalculateCaptureRegion(int screenWidth, int screenHeight)
    {
        if (centerTransform == null || centerTransform.GameObject.IsDestroyed) return (0, 0, screenWidth, screenHeight);
        int side = Math.Min(screenWidth, screenHeight);
        var cam = Camera.Main(World);
        var p = centerTransform.Position;
        var c = cam != null ? cam.WorldToScreen(new Vector2(p.X, p.Y)) : new Vector2(screenWidth / 2f, screenHeight / 2f);
        int x = (int)(c.X - side / 2), y = (int)(c.Y - side / 2);
        x = Math.Clamp(x, 0, screenWidth - side);
        y = Math.Clamp(y, 0, screenHeight - side);
        return (x, y, side, side);
    }

    void Save(Picture picture)
    {
        // The data folder service when registered; otherwise the player's own data folder, but only for real pixels
        // (a run without a window captures blank pictures, which are not worth keeping).
        var folder = World.GetService<DataFolder>();
        if (folder == null && World.GetService<IScreenCapture>() == null) return;
        try
        {
            folder ??= new DataFolder();
            var dir = folder.PathOf("photos");
            Directory.CreateDirectory(dir);
            var name = $"win-level{GameManager._currentLevel}-{World.Clock.UtcNow():yyyyMMdd-HHmmss}-{_shots}.png";
            var path = Path.Combine(dir, name);
            picture.SavePng(path);
            LastSavedPath = path;
            var old = Directory.GetFiles(dir, "win-*.png").OrderByDescending(File.GetLastWriteTimeUtc).Skip(KeepPhotos);
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            World.Log.Warning($"The win photo could not be saved ({e.Message}).");
        }
    }

    internal static void ResetStatics() => instance = null;
}

#pragma warning restore IDE1006
