using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Rendering;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// The consent service's privacy options as the settings screen uses them: the consent manager's flag and form
/// (<see cref="ConsentPrivacyOptions"/>) unless a world service of this kind replaces them (tests, demos).
/// </summary>
public interface IPrivacyOptions
{
    /// <summary>The consent service reported that consent applies to this player (the consent manager's GDPR_OK).</summary>
    bool GDPR_OK { get; }
    /// <summary>Opens the consent service's privacy options form.</summary>
    void ShowPrivacyOptionsForm();
}

/// <summary>The consent manager's flag and the consent service's privacy options form.</summary>
public sealed class ConsentPrivacyOptions : IPrivacyOptions
{
    public static readonly ConsentPrivacyOptions Instance = new();
    public bool GDPR_OK => Game.Ads.Consent.CMPManager.GDPR_OK;
    public void ShowPrivacyOptionsForm() => Game.Ads.Consent.UMP.ShowPrivacyOptionsForm();
}

/// <summary>
/// The settings screen: music and sound toggles (stored at once and applied to both sound sets), the button that
/// opens the language screen and, when consent applies, the privacy options button.
/// </summary>
public sealed class PopupSetting : PopupBase
{
    public Sprite? _spOn, _spOff;
    public ButtonEffectLogic? _btnMusic;
    public Image? _iconStateMusic;
    public ButtonEffectLogic? _btnSound;
    public Image? _iconStateSound;
    public ButtonEffectLogic? _btnLanguage;
    public ButtonEffectLogic? btnCMP;
    /// <summary>The close button of the panel (an art button of the kit).</summary>
    public ButtonEffectLogic? _btnCloseSetting;
    /// <summary>Track pictures behind the knobs, swapped with the state (look only).</summary>
    public Image? _trackMusic, _trackSound;
    public Sprite? _spTrackOn, _spTrackOff;
    /// <summary>The rows' icons and their on/off pictures (look only).</summary>
    public Image? _rowIconMusic, _rowIconSound;
    public (Sprite? On, Sprite? Off) _spRowMusic, _spRowSound;

    /// <summary>Horizontal anchored position of a knob when its setting is on; off is the negative.</summary>
    public const float KnobOffset = 50f;
    public const float KnobSeconds = 0.1f;
    /// <summary>Panel heights without and with the privacy options button.</summary>
    public const float HeightWithoutPrivacy = 540, HeightWithPrivacy = 640;

    IPrivacyOptions? _privacy;

    protected override void OnCreate()
    {
        _btnCloseSetting?.onClick.AddListener(Hide);
        _btnMusic?.onClick.AddListener(OnClickMusic);
        _btnSound?.onClick.AddListener(OnClickSound);
        _btnLanguage?.onClick.AddListener(OnClickLanguage);
        _privacy = World.GetService<IPrivacyOptions>() ?? ConsentPrivacyOptions.Instance;
        bool consent = false;
        try { consent = _privacy?.GDPR_OK ?? false; }
        catch (Exception e) { World.Log.Error($"Consent state could not be read: {e}"); }
        if (btnCMP != null)
        {
            btnCMP.GameObject.SetActive(consent);
            if (consent) btnCMP.onClick.AddListener(OnClickPrivacy);
        }
        if (_main?.GameObject.GetComponent<RectTransform>() is { } body)
            body.SizeDelta = body.SizeDelta with { Y = consent && btnCMP != null ? HeightWithPrivacy : HeightWithoutPrivacy };
    }

    public override void Show(object? data)
    {
        base.Show(data);
        CheckActiveMusic();
        CheckActiveSound();
        UiManager.instance?.EnableNativeAdsCollider(false);
    }

    public override void Hide()
    {
        base.Hide();
        UiManager.instance?.EnableNativeAdsCollider(true);
    }

    static AssetSo? Assets => AssetSo.Instance is { IsDestroyed: false } a ? a : null;
    public static bool MusicOn => Assets?.Music ?? PrefData.IsMusicOn;
    public static bool SoundOn => Assets?.Sound ?? PrefData.IsSoundOn;

    public void OnClickMusic()
    {
        if (Assets is { } a) a.Music = !a.Music; else PrefData.IsMusicOn = !PrefData.IsMusicOn;
        CheckActiveMusic();
    }

    public void OnClickSound()
    {
        if (Assets is { } a) a.Sound = !a.Sound; else PrefData.IsSoundOn = !PrefData.IsSoundOn;
        CheckActiveSound();
    }

    public void CheckActiveMusic()
    {
        Draw(MusicOn, _iconStateMusic, _trackMusic, _rowIconMusic, _spRowMusic);
        UpdateSoundSets();
    }

    public void CheckActiveSound()
    {
        Draw(SoundOn, _iconStateSound, _trackSound, _rowIconSound, _spRowSound);
        UpdateSoundSets();
    }

    public void RestoreSettings()
    {
        CheckActiveMusic();
        CheckActiveSound();
    }

    public void OnClickLanguage() => UiManager.instance?._popupLocalization?.Show(null);

    void OnClickPrivacy()
    {
        try { _privacy?.ShowPrivacyOptionsForm(); }
        catch (Exception e) { World.Log.Error($"Privacy options form failed: {e}"); }
    }

    void Draw(bool on, Image? knob, Image? track, Image? rowIcon, (Sprite? On, Sprite? Off) rowSprites)
    {
        if (track != null) track.Sprite = on ? _spTrackOn : _spTrackOff;
        if (rowIcon != null && rowSprites.On != null) rowIcon.Sprite = on ? rowSprites.On : rowSprites.Off;
        if (knob == null) return;
        knob.Sprite = on ? _spOn : _spOff;
        ScreenKit.MoveAnchored(ScreenKit.Rect(knob.GameObject), new Vector2(on ? KnobOffset : -KnobOffset, 0), KnobSeconds, unscaled: true);
    }

    static void UpdateSoundSets()
    {
        if (SoundHome.instance is { IsDestroyed: false } home) home.UpdateMute();
        if (SoundMiniGame.instance is { IsDestroyed: false } level) level.UpdateMute();
    }

    // ---- building ---------------------------------------------------------------------------------

    public static PopupSetting Build(GameObject go)
    {
        var w = go.World;
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (main, _) = ScreenKit.Panel(t, "Settings", 460, HeightWithoutPrivacy);
        var m = main.Transform;
        var p = new PopupSetting
        {
            _main = m,
            _spOn = ScreenKit.Sprite(w, "ui/toggle_knob_on"),
            _spOff = ScreenKit.Sprite(w, "ui/toggle_knob_off"),
            _spTrackOn = ScreenKit.Sprite(w, "ui/toggle_track_on"),
            _spTrackOff = ScreenKit.Sprite(w, "ui/toggle_track_off"),
        };
        (p._btnMusic, p._iconStateMusic, p._trackMusic, p._rowIconMusic) = ToggleRow(m, "Music", "ui/icon_music_on", "Music", -145);
        (p._btnSound, p._iconStateSound, p._trackSound, p._rowIconSound) = ToggleRow(m, "Sound", "ui/icon_sound_on", "Sound", -255);
        p._spRowMusic = (ScreenKit.Sprite(w, "ui/icon_music_on"), ScreenKit.Sprite(w, "ui/icon_music_off"));
        p._spRowSound = (ScreenKit.Sprite(w, "ui/icon_sound_on"), ScreenKit.Sprite(w, "ui/icon_sound_off"));
        (p._btnLanguage, _) = ScreenKit.WideButton(m, "BtnLanguage", "primary", "Language", "ui/icon_language_globe", 0.5f, 1, 340, 88, 0, -395);
        var (cmp, _) = ScreenKit.WideButton(m, "BtnCMP", "secondary", "Privacy", null, 0.5f, 1, 340, 80, 0, -500);
        cmp.GameObject.SetActive(false);
        p.btnCMP = cmp;
        p._btnCloseSetting = ScreenKit.RoundButton(m, "BtnClose", "ui/icon_close", 1, 1, 64, -16, -16);
        go.AddComponent(p);
        return p;
    }

    /// <summary>A row: icon, caption and a switch on the right (the whole switch is the tap target).</summary>
    static (ButtonEffectLogic, Image, Image, Image) ToggleRow(Transform main, string name, string icon, string term, float y)
    {
        var row = ScreenKit.Node(main, name + "Row", 0.5f, 1, 400, 90, 0, y);
        var plate = ScreenKit.AddPicture(row, "ui/tap_prompt_panel", preserve: false);
        plate.Color = new Color(1f, 1f, 1f, 0.9f);
        var rowIcon = ScreenKit.Picture(row.Transform, "Icon", icon, 0, 0.5f, 60, 60, 46);
        var label = ScreenKit.Label(row.Transform, "Label", term, 30, 0, 0.5f, 120, 60, 150);
        label.Alignment = Platform.Text.TextAlign.Left;
        var track = ScreenKit.Picture(row.Transform, "Btn" + name, "ui/toggle_track_on", 1, 0.5f, 170, 72, -96, preserve: false);
        track.RaycastTarget = true;
        var btn = track.GameObject.AddComponent<ButtonEffectLogic>();
        var knob = ScreenKit.Picture(track.Transform, "Knob", "ui/toggle_knob_on", 0.5f, 0.5f, 60, 60, KnobOffset);
        return (btn, knob, track, rowIcon);
    }
}
#pragma warning restore IDE1006
