/*
 * Runs the in-game screen: it draws the level's texts and countdown and passes button taps on to
 * the current level. Show takes the level's data and number and caches the countdown's prefix,
 * after which UpdateTime redraws the line for each new value. Two support buttons spend stock held
 * in PrefData, or ask for a rewarded ad when it is empty, and then act on LevelManager's current
 * level. They keep a copy of the stock that is read again on enabling, on a stock event and on a
 * tap. The free hint button takes the place of the paid one and costs nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Core;
using Platform.Core;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// The in-game screen over a running level: task text, level number, countdown, home button, the hint and
/// add-time support buttons (a free hint on level number 1), the key bar, and optional counter and weight lines.
/// </summary>
public sealed class PopupGamePlay : PopupBase, IGamePlayScreen
{
    /// <summary>
    /// Set when the screen is created and cleared by ResetStatics; it does not follow the screen
    /// being hidden.
    /// </summary>
    public static PopupGamePlay? instance { get; private set; }
    public UiText? _txtTitle, _txtTime, _txtLevel, _txtCollection, _txtWeight;
    public ButtonEffectLogic? _btnHome, _btnAdsHint, _btnFreeHint;
    public UiBtnSupport? _btnAddTime;
    /// <summary>
    /// The countdown's translated text without its number. Show prepares it once, so UpdateTime
    /// needs no text lookup on each call.
    /// </summary>
    public string _stringTime = "";
    /// <summary>
    /// The pointer on the free hint button; the add-time button has a pointer of its own in
    /// UiBtnSupport.
    /// </summary>
    public GameObject? _hand;
    /// <summary>
    /// Reused for every countdown update to avoid building a new buffer each time. It also holds
    /// the last text for TimeText when there is no text component.
    /// </summary>
    public readonly StringBuilder sb = new(32);
    public UiCollectKeys? _keys;

    /// <summary>The rating prompt's check, run after leaving a level by the home button (absent until it exists).</summary>
    public static Action? CheckRate { get; set; }

    protected override void OnCreate()
    {
        instance = this;
        _btnHome?.onClick.AddListener(OnClickHome);
        // The free hint calls the level directly and bypasses UiBtnSupport, so no stock is spent
        // and no ad is asked for.
        _btnFreeHint?.onClick.AddListener(() =>
        {
            _hand?.SetActive(false);
            LevelManager._currentObjLevel?.ShowHint();
        });
    }

    protected override void Start()
    {
        // The added-seconds text flies between canvas points (a support button and the countdown).
        var eff = UiManager.instance?._effAddTime;
        // The effect object belongs to UiManager and may already carry the component, so it is
        // added just when missing.
        if (eff != null && eff.GetComponent<FollowCanvasPoint>() == null) eff.AddComponent<FollowCanvasPoint>();
    }

    public override void Show(object? data)
    {
        base.Show(data);
        AdsHub.Analytics.sessionTimeGP = (float)Clock.Time;
        SO_DataInfoLevel? level = null; int number = GameManager._currentLevel;
        // Matches a tuple of exactly this type. Any other data, null included, keeps the current
        // level's number, an empty title key and a countdown of 180.
        if (data is ValueTuple<SO_DataInfoLevel, int> pair) { level = pair.Item1; number = pair.Item2; }
        if (_txtTitle != null) _txtTitle.Value = GameText.Get(level?._so_Description ?? "");
        if (_txtLevel != null) _txtLevel.Value = GameText.Get("Lv{0}").Replace("{0}", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The placeholder is removed and UpdateTime appends the number, so "Time: {0}" with 90
        // left reads "Time: 90". The number therefore ends up last wherever a translation puts the
        // placeholder.
        _stringTime = GameText.Get("Time").Replace("{0}", "", StringComparison.Ordinal);
        UpdateTime(level?._so_timePlay ?? 180);
    }

    /// <summary>
    /// The optional lines are switched off here, so a level that uses neither does not inherit them
    /// from the level before.
    /// </summary>
    public override void Hide()
    {
        Line(_txtCollection)?.SetActive(false);
        Line(_txtWeight)?.SetActive(false);
        base.Hide();
    }

    public void UpdateTime(int time)
    {
        sb.Clear();
        sb.Append(_stringTime).Append(time);
        if (_txtTime != null) _txtTime.Value = sb.ToString();
    }

    /// <summary>The text of the countdown line as last drawn.</summary>
    public string TimeText => _txtTime?.Value ?? sb.ToString();

    public Vector3 TimeTextWorldPosition
    {
        get
        {
            // A fixed point stands in when there is no countdown text, so callers always get a
            // position to aim at.
            if (_txtTime == null) return new Vector3(0, 5, 0);
            var c = ScreenKit.CanvasCentre(_txtTime.RectTransform);
            return new Vector3(c.X, c.Y, 0);
        }
    }

    /// <summary>
    /// Keeps the two hint buttons exclusive: showing one hides the other, and they share the same
    /// corner of the screen.
    /// </summary>
    public void SetFreeHint(bool _isShow)
    {
        _btnFreeHint?.GameObject.SetActive(_isShow);
        _btnAdsHint?.GameObject.SetActive(!_isShow);
    }

    public bool FreeHintShown => _btnFreeHint?.GameObject.ActiveSelf ?? false;

    public void ShowHandHintFree(bool isShow) => _hand?.SetActive(isShow);

    /// <summary>The shown part of an optional line: its pill when it has one, else the text itself.</summary>
    static GameObject? Line(UiText? t) => t == null ? null : t.Transform.Parent?.GameObject.GetComponent<Image>() != null ? t.Transform.Parent!.GameObject : t.GameObject;

    /// <summary>
    /// Asks the same object that UpdateCollectionText switches, the pill or the bare text, so the
    /// answer matches what was last set.
    /// </summary>
    public bool CollectionShown => Line(_txtCollection)?.ActiveSelf ?? false;
    public bool WeightShown => Line(_txtWeight)?.ActiveSelf ?? false;

    /// <summary>The seek levels' counter ("3/10") on the collection line.</summary>
    public void UpdateCollectionText(string? content, bool show)
    {
        if (_txtCollection == null) return;
        // Line gives null just for a null text, which the check above has ruled out.
        Line(_txtCollection)!.SetActive(show);
        _txtCollection.Value = content ?? "";
    }

    public void UpdateWeightText(string? content, bool show)
    {
        if (_txtWeight == null) return;
        Line(_txtWeight)!.SetActive(show);
        // The text is written even when the line is being hidden; null content leaves the
        // placeholder empty.
        _txtWeight.Value = GameText.Get("weight").Replace("{0}", content ?? "", StringComparison.Ordinal);
    }

    public void OnClickHome()
    {
        // The ad request is guarded so that a failure in it is logged and the player still leaves
        // the level.
        try { AdsHub.Ads.ShowInterstitial(GameManager._currentLevel, AdsWhere.game_back_home, true); }
        catch (Exception e) { World.Log.Error($"Interstitial request failed: {e}"); }
        GameManager.instance?.ExitLevel();
        // Comes after ExitLevel, so the rating prompt is checked once the level has been told to
        // end.
        CheckRate?.Invoke();
    }

    internal static void ResetStatics() { instance = null; CheckRate = null; }

    public static PopupGamePlay Build(GameObject go)
    {
        var t = go.Transform;
        var p = new PopupGamePlay { _noAnimation = true };

        // Top bar.
        var bar = ScreenKit.Node(t, "TopBar", 0.5f, 1, 540, 190, 0, -95);
        p._btnHome = ScreenKit.RoundButton(bar.Transform, "BtnHome", "ui/icon_home", 0, 1, 80, 52, -50);
        var levelPill = ScreenKit.Picture(bar.Transform, "LevelPill", "ui/title_ribbon", 0.5f, 1, 250, 78, 0, -50, preserve: false);
        p._txtLevel = ScreenKit.Caption(levelPill.Transform, "TxtLevel", null, 28, 0.5f, 0.5f, 170, 42, 0, 7);
        var timePill = ScreenKit.Picture(bar.Transform, "TimePill", "ui/tap_prompt_panel", 1, 1, 150, 60, -86, -50, preserve: false);
        ScreenKit.Picture(timePill.Transform, "Clock", "ui/icon_clock_time", 0, 0.5f, 46, 46, 22, 0);
        p._txtTime = ScreenKit.Label(timePill.Transform, "TxtTime", null, 24, 0.5f, 0.5f, 96, 40, 20, 0);
        // Marks the countdown as a canvas point, as the support buttons are, so that the
        // added-seconds text can fly between them.
        p._txtTime.GameObject.AddComponent<CanvasPoint>();
        var titlePanel = ScreenKit.Picture(bar.Transform, "TitlePanel", "ui/notice_panel", 0.5f, 0, 500, 74, 0, 34, preserve: false);
        p._txtTitle = ScreenKit.Label(titlePanel.Transform, "TxtTitle", null, 22, 0.5f, 0.5f, 460, 58, 0, 0, ScreenKit.Cream);
        var collection = ScreenKit.Picture(t, "Collection", "ui/tap_prompt_panel", 0.5f, 1, 150, 50, 0, -222, preserve: false);
        p._txtCollection = ScreenKit.Label(collection.Transform, "TxtCollection", null, 26, 0.5f, 0.5f, 120, 36);
        // Hidden from the start; UpdateCollectionText shows the whole pill when a level needs the
        // counter.
        collection.GameObject.SetActive(false);
        var weight = ScreenKit.Picture(t, "Weight", "ui/tap_prompt_panel", 0.5f, 1, 220, 50, 0, -278, preserve: false);
        p._txtWeight = ScreenKit.Label(weight.Transform, "TxtWeight", null, 24, 0.5f, 0.5f, 190, 36);
        weight.GameObject.SetActive(false);

        // Support buttons along the bottom.
        var hint = UiBtnSupport.Build(t, "BtnHint", EnumSupport.hint, "ui/icon_hint_bulb", 1, 0, -74, 84);
        p._btnAdsHint = hint._btn;
        var addTime = UiBtnSupport.Build(t, "BtnAddTime", EnumSupport.addtime, "ui/icon_clock_time", 0, 0, 74, 84);
        p._btnAddTime = addTime;
        var hand = ScreenKit.Picture(addTime.Transform, "Hand", "ui/hand_pointer", 0.5f, 1, 70, 82, 30, 20);
        hand.GameObject.SetActive(false);
        // Handed to the support button, which shows it once as a lesson and hides it on a tap.
        addTime._hand = hand.GameObject;
        var (free, _) = ScreenKit.WideButton(t, "BtnFreeHint", "green", "FreeHint", "ui/icon_hint_bulb", 1, 0, 210, 84, -125, 84);
        free.GameObject.SetActive(false);
        p._btnFreeHint = free;
        var freeHand = ScreenKit.Picture(free.Transform, "Hand", "ui/hand_pointer", 0.5f, 1, 70, 82, 40, 24);
        freeHand.GameObject.SetActive(false);
        p._hand = freeHand.GameObject;

        // The key bar, off screen to the left until a key flies in.
        p._keys = UiCollectKeys.Build(t);
        // The screen is added last, when the buttons and texts that OnCreate and Show work with
        // are in place.
        go.AddComponent(p);
        return p;
    }
}

/// <summary>
/// A support button: spends one of its stock (hint or add-time) or, with none left, plays a rewarded ad. Shows the
/// stock on a badge, or an ad marker when it is empty.
/// </summary>
public sealed class UiBtnSupport : Component
{
    public ButtonEffectLogic? _btn;
    public EnumSupport _enumSupport;
    /// <summary>
    /// A copy of the stored stock, used for drawing and for the sum in Onclick. It must be read
    /// again before use, since other screens change the stored value.
    /// </summary>
    public int _amount;
    public GameObject? _objAds;
    public GameObject? _objAmount;
    public GameObject? _hand;
    public UiText? _txtAmount;

    public const int AddSeconds = 60;

    /// <summary>
    /// Every kind other than addtime falls to the hint stock, so a new kind needs a branch here, in
    /// Onclick and in Use.
    /// </summary>
    int ReadStock() => _enumSupport == EnumSupport.addtime ? PrefData.amount_add_time : PrefData.amount_hint;

    protected override void Awake()
    {
        _btn?.onClick.AddListener(Onclick);
        _amount = ReadStock();
        UpdateDisplay();
    }

    protected override void OnEnable()
    {
        GameEvent.onChangeItemSp += OnChangeItemSp;
        // The stock may have changed while the button was hidden (daily prize, chest room): read it again, so the
        // next tap neither shows nor writes back a stale count.
        _amount = ReadStock();
        UpdateDisplay();
    }

    protected override void OnDisable() => GameEvent.onChangeItemSp -= OnChangeItemSp;

    /// <summary>
    /// Runs on a stock event. The pointer appears the first time an add-time button has stock, and
    /// the stored flag then keeps it from appearing again, in later sessions too.
    /// </summary>
    public void OnChangeItemSp()
    {
        _amount = ReadStock();
        if (_amount > 0 && _enumSupport == EnumSupport.addtime && _hand != null && PrefData.Store.GetInt(PrefData.KeyTutorialAddTime, 0) == 0)
        {
            _hand.SetActive(true);
            PrefData.Store.SetInt(PrefData.KeyTutorialAddTime, 1);
        }
        UpdateDisplay();
    }

    /// <summary>
    /// The ad marker and the badge are opposites, and a negative stock counts as empty.
    /// </summary>
    public void UpdateDisplay()
    {
        _objAds?.SetActive(_amount <= 0);
        _objAmount?.SetActive(_amount > 0);
        if (_txtAmount != null) _txtAmount.Value = _amount.ToString(CultureInfo.InvariantCulture);
    }

    public void Onclick()
    {
        _hand?.SetActive(false);
        // Read afresh so that the decision and the value written back rest on the stored stock,
        // not on an old copy.
        _amount = ReadStock();
        if (_amount <= 0)
        {
            var where = _enumSupport == EnumSupport.addtime ? AdsWhere.game_add_time : AdsWhere.game_hint;
            // On this path no stock is touched. Use is handed over as the reward callback and runs
            // if the ad is earned; the other callback shows the failure notice.
            try { AdsHub.Ads.ShowRewardedVideo(Use, () => PopupNotife.instance?.ShowCenter(Consts.adsFail), 0, where); }
            catch (Exception e) { World.Log.Error($"Rewarded ad request failed: {e}"); }
            UpdateDisplay();
            return;
        }
        _amount--;
        // The stock is stored before the help is given: with 3 left, 2 is written and then Use
        // runs.
        if (_enumSupport == EnumSupport.addtime) PrefData.amount_add_time = _amount;
        else PrefData.amount_hint = _amount;
        Use();
    }

    /// <summary>
    /// Shared by the paid and the ad path. An ad's callback may arrive after the level has gone, so
    /// a missing or destroyed level is ignored.
    /// </summary>
    void Use()
    {
        var level = LevelManager._currentObjLevel;
        if (level == null || level.IsDestroyed) return;
        if (_enumSupport == EnumSupport.addtime) level.AdditionalTime(AddSeconds, GameObject);
        else level.ShowHint();
    }

    public static UiBtnSupport Build(Transform parent, string name, EnumSupport kind, string icon, float ax, float ay, float dx, float dy)
    {
        var b = ScreenKit.RoundButton(parent, name, icon, ax, ay, 108, dx, dy);
        b.GameObject.AddComponent<CanvasPoint>();
        // The button and kind must be set before the component is added below, because Awake uses
        // both to hook the tap and to read the right stock.
        var s = new UiBtnSupport { _btn = b, _enumSupport = kind };
        var badge = ScreenKit.Picture(b.Transform, "Amount", "ui/badge_amount", 1, 1, 42, 42, -8, -8);
        s._txtAmount = ScreenKit.Caption(badge.Transform, "Text", null, 22, 0.5f, 0.5f, 36, 30, 0, 1);
        s._objAmount = badge.GameObject;
        // Sits on the same corner as the badge; UpdateDisplay shows one of the two at a time.
        var ad = ScreenKit.Picture(b.Transform, "Ads", "ui/icon_ad_video", 1, 1, 46, 46, -8, -8);
        s._objAds = ad.GameObject;
        var label = ScreenKit.Caption(b.Transform, "Label", kind == EnumSupport.addtime ? "Reward_Time" : "Hint", 20, 0.5f, 0, 150, 30, 0, -12);
        label.RaycastTarget = false;
        b.GameObject.AddComponent(s);
        return s;
    }
}
#pragma warning restore IDE1006
