/*
 * Drives the home screen's level list, its lock and completion marks, its ad slots and the buttons
 * that open other popups. Build places hidden level buttons; Init then works out the play order,
 * fills one button per usable catalogue entry, inserts the ad slots and calls Relayout. A button
 * is known by its place in the list, counted from 1, and that number is the key for its stored
 * lock and completion. The catalogue entry it shows comes from the play order and may have another
 * number. Buttons follow unlock-all and language changes through GameEvent, and a tap either
 * starts the level or opens the unlock popup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Core;
using Platform.Core;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// The home screen: the level list in play order, with lock and completion marks, native-ad slots between the
/// buttons, and the settings, unlock-all and daily prize buttons with the daily marker.
/// </summary>
public sealed class PopupHome : PopupBase, IHomeScreen
{
    /// <summary>
    /// In list order: after Init the button at index i has _indexGame i + 1. Buttons past the end
    /// of the catalogue stay hidden and keep the number 0 until an Init reaches them.
    /// </summary>
    public ElementMiniGameBtn[] _elementMiniGameBtns = Array.Empty<ElementMiniGameBtn>();
    public readonly List<INativeAdSlot> nativeAds = new();
    public ButtonEffectLogic? _btnSetting, _btnUnlockAllLv, _btnDaily;
    public GameObject? _iconNotify;
    /// <summary>
    /// The play order: the value at index i is the number, from 1, of the catalogue entry shown at
    /// place i + 1. It can be longer than the list of shown buttons.
    /// </summary>
    public readonly List<int> _intList = new();
    /// <summary>Creates one native-ad slot under the list container.</summary>
    public Func<Transform, INativeAdSlot>? slotTemplate;
    public Transform? parentNative;
    public List<string> levels = PlayOrder.Ascending(33);
    public ScrollView? _scroll;

    public IReadOnlyList<int> intList => _intList;

    protected override void OnCreate()
    {
        GameEvent.onNotifyDaily += OnNotifyDaily;
        // The timers are created here, ahead of FirstFrame, which calls on both of them.
        EnsureTimers();
        _btnSetting?.onClick.AddListener(OnClickSetting);
        _btnUnlockAllLv?.onClick.AddListener(OnClickUnlockAllLv);
        _btnDaily?.onClick.AddListener(OnClickDaily);
    }

    protected override void OnDestroy() => GameEvent.onNotifyDaily -= OnNotifyDaily;

    protected override void Start() => StartRoutine(FirstFrame());

    IEnumerator FirstFrame()
    {
        // Either flag ends the wait, so the timers are checked as soon as loading is complete or
        // the configuration is in.
        yield return new WaitUntil(() => InitGame.loadComplete || InitGame.config_loaded);
        UnlockLevelManager.instance?.CheckUnlockAll();
        RewardManager.Instance?.CheckRw();
    }

    /// <summary>The daily and unlock-all timers live beside the home screen when the scene did not bring them.</summary>
    void EnsureTimers()
    {
        // A static reference can outlive its object, so a destroyed timer counts as missing and a
        // new one is made.
        if (UnlockLevelManager.instance is not { IsDestroyed: false }) World.CreateObject("UnlockLevelManager").AddComponent<UnlockLevelManager>();
        if (RewardManager.Instance is not { IsDestroyed: false }) World.CreateObject("RewardManager").AddComponent<RewardManager>();
    }

    protected override void OnEnable() => RequestNative();

    /// <summary>Builds the play order, fills one button per catalogue entry and inserts the native slots.</summary>
    public void Init(SO_DataListLevel catalogue)
    {
        // The result replaces levels, so a later Init starts from the order worked out here and
        // not from the plain ascending one.
        levels = PlayOrder.ReveseLevels(PrefData.levels, levels, GameManager._maxLevel);
        var order = PlayOrder.ConvertStringToIntList(levels, World.Log);
        // The shorter side wins: 20 entries and 33 buttons fill 20 buttons.
        int count = Math.Min(catalogue.Count, _elementMiniGameBtns.Length);
        if (!PlayOrder.FitsCatalogue(order, count))
        {
            // The stored order names entries this catalogue does not hold (it has fewer than 33 yet).
            World.Log.Warning($"The play order names entries beyond the catalogue's {count}; the list shows them in catalogue order.");
            // Replaces the whole order, then extends it if it is too short. With a count of 20, an
            // order of 10 names becomes 1 to 10 and then grows to 20; one of 33 becomes 1 to 33,
            // of which the first 20 are used.
            for (int i = 0; i < order.Count; i++) order[i] = i + 1;
            while (order.Count < count) order.Add(order.Count + 1);
        }
        _intList.Clear();
        _intList.AddRange(order);

        // Hides every button first, so that those beyond count do not keep showing what an earlier
        // Init gave them.
        foreach (var b in _elementMiniGameBtns) b.GameObject.SetActive(false);
        // The first place is unlocked in the store before the buttons read their locks in the loop
        // below, so there is always a level to play.
        PrefData.SetLockGameID(1, false);
        for (int i = 0; i < count; i++)
        {
            var b = _elementMiniGameBtns[i];
            b.GameObject.SetActive(true);
            // The place and the entry are separate: if _intList[0] is 5, the first button shows
            // the number 1 with the icon and name of entry 5.
            b.Init(i + 1, catalogue.Entry(_intList[i]));
        }
        ShowNative();
        // Has to follow both the filling and ShowNative, as it reads which buttons are active and
        // where the slots stand among them.
        Relayout();
    }

    /// <summary>
    /// Does not change the stored lock. The matching button reads it again, so the caller must have
    /// stored the unlock first.
    /// </summary>
    public void UnlockLevel(int _indexGame)
    {
        foreach (var b in _elementMiniGameBtns) if (b._indexGame == _indexGame) b.UnlockLevel();
    }

    public void CompleteLevel(int _indexGame, bool setValues)
    {
        // Stored first, because UpdateState reads the completion back from the store.
        PrefData.SetCompleteGameID(_indexGame, setValues);
        foreach (var b in _elementMiniGameBtns) if (b._indexGame == _indexGame) b.UpdateState();
    }

    // ---- native-ad slots ----------------------------------------------------------------------

    public void ShowNative()
    {
        if (!PrefData.native_ad_on_off || parentNative == null || slotTemplate == null) return;
        int d = PrefData.distance_between_native_ads;
        // Counts the children before a slot is added, hidden buttons included, so the positions
        // are worked out over the full list.
        int c = parentNative.ChildCount;
        nativeAds.Clear();
        foreach (int position in PlayOrder.NativeSlotPositions(c, d))
        {
            var slot = slotTemplate(parentNative);
            // The position is among siblings, and Relayout walks the children in that order, so
            // this decides between which rows the ad appears.
            slot.GameObject.Transform.SetSiblingIndex(position);
            nativeAds.Add(slot);
        }
        // If ads are not ready yet, nothing is requested here; a later OnEnable asks again.
        if (AdsAdapter.Instance is { AMInitialized: true }) RequestNative();
    }

    public void RequestNative()
    {
        if (nativeAds.Count == 0) return;
        // The first slot acts as a probe: as long as it has no ad, it alone asks. Once it has one,
        // all slots ask, the first included.
        if (!nativeAds[0].HasAd) { nativeAds[0].RequestAd(); return; }
        foreach (var s in nativeAds) s.RequestAd();
    }

    public void EnableNativeAdsCollider(bool enable)
    {
        if (nativeAds.Count == 0) return;
        if (enable)
        {
            // Colliders stay off while a popup is shown, so that a tap on the popup does not reach
            // an ad beneath it. The first slot speaks for all of them when asked whether they are
            // on already.
            if ((UiManager.instance?.CheckPopupShow() ?? false) || nativeAds[0].CheckColNativeAds()) return;
            foreach (var s in nativeAds) s.EnableCollider(true);
        }
        else
        {
            // With the first slot not visible in the hierarchy, the list is taken to be off screen
            // and is left as it is.
            if (!nativeAds[0].GameObject.ActiveInHierarchy) return;
            foreach (var s in nativeAds) s.EnableCollider(false);
        }
    }

    // ---- buttons ------------------------------------------------------------------------------

    public void OnClickSetting() => UiManager.instance?._popupSetting?.Show(null);
    public void OnClickUnlockAllLv() => UiManager.instance?._popupUnlockAllLv?.Show(null);
    public void OnClickDaily() => UiManager.instance?._popupDaily?.Show(null);
    public void OnNotifyDaily(bool isShow) => _iconNotify?.SetActive(isShow);

    // ---- layout -------------------------------------------------------------------------------

    public const int Columns = 3;
    /// <summary>
    /// CellHeight and AdHeight are the full heights of a row, gaps included; the buttons and slots
    /// themselves are drawn smaller.
    /// </summary>
    public const float CellWidth = 160f, CellHeight = 196f, AdHeight = 120f, ListPadding = 10f;

    /// <summary>
    /// Lays the list out: level buttons flow in rows of three, a native slot takes a row of its own. A slot with no
    /// shown level button since the previous slot (the catalogue is shorter than the list) is left out.
    /// </summary>
    public void Relayout()
    {
        if (parentNative == null) return;
        var content = parentNative.GameObject.GetComponent<RectTransform>();
        if (content == null) return;
        // Before the canvas has given the content a width, three columns of 160 stand in, which
        // makes 480.
        float width = content.Rect.Width > 0 ? content.Rect.Width : Columns * CellWidth;
        float y = ListPadding;
        int col = 0;
        bool levelSinceSlot = false;
        for (int i = 0; i < parentNative.ChildCount; i++)
        {
            var go = parentNative.GetChild(i).GameObject;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (go.GetComponent<INativeAdSlot>() != null)
            {
                // Slots are switched on and off here, so a slot hidden by one pass can return in
                // the next when levels stand before it.
                go.SetActive(levelSinceSlot);
                if (!levelSinceSlot) continue;
                // Closes a part-filled row, so the ad starts below it: with 4 buttons placed, y
                // goes from 206 to 402 before the slot is set.
                if (col > 0) { y += CellHeight; col = 0; }
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1); rt.Pivot = new Vector2(0.5f, 1);
                rt.SizeDelta = new Vector2(width - 24, AdHeight - 16);
                // The slot is 104 high in a row of 120, and the offset of 8 centres it there. y
                // grows downward while anchored positions grow upward, hence the minus sign.
                rt.AnchoredPosition = new Vector2(0, -y - 8);
                y += AdHeight;
                levelSinceSlot = false;
                continue;
            }
            // A hidden button takes no cell and does not count as a level for the next slot.
            if (!go.ActiveSelf) continue;
            levelSinceSlot = true;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0.5f, 1);
            float cell = width / Columns;
            // Anchored by the button's top centre: column 1 of a 480 wide list gives 160 * 1.5 =
            // 240.
            rt.AnchoredPosition = new Vector2(cell * (col + 0.5f), -y);
            col++;
            if (col == Columns) { col = 0; y += CellHeight; }
        }
        // A full row has already added its height above, so this covers just a last row with one
        // or two buttons.
        if (col > 0) y += CellHeight;
        // Sets the height alone, keeping the width. Four buttons and no slot give 10 + 196 + 196 +
        // 10 = 412.
        content.SizeDelta = new Vector2(content.SizeDelta.X, y + ListPadding);
    }

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Builds the home panel with <paramref name="buttons"/> pre-placed level buttons.</summary>
    public static PopupHome Build(GameObject go, int buttons = 33)
    {
        var t = go.Transform;
        ScreenKit.AddPicture(ScreenKit.Fill(t, "Background"), "ui/home_background", preserve: false);
        var home = new PopupHome { _noAnimation = true };

        // Top bar: settings on the left, daily prize and unlock-all on the right, the logo between.
        home._btnSetting = ScreenKit.RoundButton(t, "BtnSetting", "ui/icon_gear", 0, 1, 84, 56, -58);
        home._btnDaily = ScreenKit.RoundButton(t, "BtnDaily", "ui/icon_daily_gift", 1, 1, 84, -56, -58);
        var notify = ScreenKit.Picture(home._btnDaily.Transform, "IconNotify", "ui/badge_amount", 1, 1, 30, 30, -10, -10);
        notify.Color = new Platform.Rendering.Color(1f, 0.35f, 0.3f, 1f);
        ScreenKit.Caption(notify.Transform, "Mark", null, 20, 0.5f, 0.5f, 26, 26).Value = "!";
        // The marker stays hidden until onNotifyDaily reports something to show.
        notify.GameObject.SetActive(false);
        home._iconNotify = notify.GameObject;
        home._btnUnlockAllLv = ScreenKit.RoundButton(t, "BtnUnlockAll", "ui/icon_unlock_all", 1, 1, 84, -56, -150);
        ScreenKit.Picture(t, "Logo", "ui/logo", 0.5f, 1, 150, 150, 0, -86);
        var ribbon = ScreenKit.Picture(t, "Ribbon", "ui/title_ribbon", 0.5f, 1, 380, 96, 0, -196, preserve: false);
        ScreenKit.Caption(ribbon.Transform, "Title", "Home_Title", 30, 0.5f, 0.5f, 280, 52, 0, 8);

        // The scrolling list.
        var view = ScreenKit.Node(t, "List");
        ScreenKit.Rect(view).Stretch(20, 20, 20, 250);
        var hit = view.AddComponent<Image>();
        hit.Color = Platform.Rendering.Color.Clear;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        // Relayout places the children and sizes the content, so the scroll view's own layout is
        // switched off to keep it from moving them.
        scroll.AutoLayout = false;
        var content = ScreenKit.Node(view.Transform, "Content");
        var crt = ScreenKit.Rect(content);
        // Pinned to the top edge over the full width, so the content grows downward when Relayout
        // sets its height.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero; crt.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = ScreenKit.Rect(view); scroll.Content = crt;
        home._scroll = scroll;
        home.parentNative = content.Transform;

        var list = new ElementMiniGameBtn[buttons];
        for (int i = 0; i < buttons; i++) list[i] = ElementMiniGameBtn.Build(content.Transform, i);
        home._elementMiniGameBtns = list;
        // The slot's height is the same 104 that Relayout gives it. A different template can be
        // set before Init.
        home.slotTemplate = parent => NativeAdSlot.Build(parent, 480, AdHeight - 16);
        go.AddComponent(home);
        return home;
    }
}

/// <summary>One level button of the home list: icon, name, level number, lock and completion marks.</summary>
public sealed class ElementMiniGameBtn : Component
{
    public SO_DataInfoLevel? _data;
    /// <summary>
    /// The place in the list from 1, not the catalogue number. Locks, completion and PlayLevel all
    /// use it, so changing the play order leaves them tied to the place.
    /// </summary>
    public int _indexGame;
    public bool _isLock;
    public Image? _iconGame;
    public ButtonEffectLogic? playBtn;
    public UiText? _txtName;
    public UiText? _txtNumber;
    public GameObject? _objKey;
    public GameObject? _objComplete;
    public Image? _frame;

    /// <summary>
    /// Subscribes for the button's whole life rather than while enabled, so hidden buttons keep
    /// following the unlock-all timer and the language; OnDestroy undoes it.
    /// </summary>
    protected override void Awake()
    {
        playBtn?.onClick.AddListener(TaskOnClick);
        GameEvent.onUpdateAllLevel += UpdateLockElement;
        GameEvent.onChangeLanguage += ChangeLanguage;
        UpdateLockElement();
    }

    protected override void OnDestroy()
    {
        GameEvent.onUpdateAllLevel -= UpdateLockElement;
        GameEvent.onChangeLanguage -= ChangeLanguage;
    }

    public void Init(int _index, SO_DataInfoLevel? data)
    {
        _data = data;
        _indexGame = _index;
        ChangeLanguage();
        if (_iconGame != null) _iconGame.Sprite = ScreenKit.Sprite(World, IconName(data?.so_sp_icon), "ui/logo");
        if (_txtNumber != null) _txtNumber.Value = _index.ToString(CultureInfo.InvariantCulture);
        // Locked when both the entry and the store say so. A missing entry counts as locked by
        // default, which leaves the decision to the store.
        _isLock = (data?.so_isLock ?? true) && PrefData.GetLockGameID(_index);
        // Must come before the unlock-all test: a level that is open in its own right is stored as
        // open, while one opened by the timed unlock-all is not and locks again afterwards.
        if (!_isLock) PrefData.SetLockGameID(_index, false);
        if (UnlockLevelManager._isAllUnlocked) _isLock = false;
        UpdateState();
    }

    /// <summary>"art/icons/x.svg" → "icons/x", the sprite library's name.</summary>
    static string IconName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "ui/logo";
        var p = path.Replace('\\', '/');
        // The steps depend on each other: backslashes are already turned, so "art\icons\x.svg"
        // loses its folder prefix as well.
        if (p.StartsWith("art/", StringComparison.Ordinal)) p = p[4..];
        if (p.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) p = p[..^4];
        return p;
    }

    public void UpdateState()
    {
        // The lock wins over completion, so a completed level that is locked again shows the lock
        // and no check mark.
        bool done = !_isLock && PrefData.GetCompleteGameID(_indexGame);
        _objKey?.SetActive(_isLock);
        _objComplete?.SetActive(done);
        if (_frame != null) _frame.Sprite = ScreenKit.Sprite(World, _isLock ? "ui/level_frame_locked" : done ? "ui/level_frame_completed" : "ui/level_frame_unlocked");
    }

    public void TaskOnClick()
    {
        if (_isLock) UnlockAds();
        else Pick();
    }

    /// <summary>Starts this level: a capped interstitial at the level start, then play.</summary>
    public void Pick()
    {
        // Guarded so that a failing ad request is logged and the level still starts.
        try { AdsHub.Ads.ShowInterstitial(_indexGame, AdsWhere.game_level_start, true); }
        catch (Exception e) { World.Log.Error($"Interstitial request failed: {e}"); }
        GameManager.instance?.PlayLevel(_indexGame);
    }

    /// <summary>
    /// Passes this button to the popup as its data, so the popup knows which level is to be
    /// unlocked.
    /// </summary>
    public void UnlockAds() => UiManager.instance?._popupUnlockLv?.Show(this);

    public void UnlockLevel()
    {
        // Works the lock out afresh from the store, the entry and the unlock-all state, so despite
        // its name it can also lock the button again. It writes nothing to the store.
        _isLock = PrefData.GetLockGameID(_indexGame) && (_data?.so_isLock ?? true) && !UnlockLevelManager._isAllUnlocked;
        UpdateState();
    }

    /// <summary>
    /// Follows the timed unlock-all: unlocked while it runs; when it ends, the stored lock shows again (rather than
    /// staying unlocked until the next start).
    /// </summary>
    public void UpdateLockElement() => UnlockLevel();

    public void ChangeLanguage()
    {
        // Does nothing before Init has supplied an entry, so an early language event is harmless.
        if (_data != null && _txtName != null) _txtName.Value = GameText.Get(_data.so_name ?? "");
    }

    public static ElementMiniGameBtn Build(Transform parent, int i)
    {
        var go = ScreenKit.Node(parent, $"Level{i + 1}");
        // Smaller than its 160 by 196 cell, which leaves the gaps between buttons.
        ScreenKit.Rect(go).SizeDelta = new Vector2(148, 179);
        var frame = ScreenKit.AddPicture(go, "ui/level_frame_unlocked", preserve: false);
        frame.RaycastTarget = true;
        var b = new ElementMiniGameBtn { _frame = frame };
        b.playBtn = go.AddComponent<ButtonEffectLogic>();
        // The window of the frame is its top square (196 of 240 wide, from 22 px down).
        b._iconGame = ScreenKit.Picture(go.Transform, "Icon", "ui/logo", 0.5f, 1, 104, 104, 0, -14 - 60);
        var name = ScreenKit.Label(go.Transform, "Name", null, 15, 0.5f, 0, 126, 26, 0, 24);
        name.Color = ScreenKit.Cream; name.OutlineColor = ScreenKit.Ink; name.OutlineWidth = 2;
        b._txtName = name;
        var num = ScreenKit.Picture(go.Transform, "Number", "ui/badge_amount", 0, 1, 40, 40, 16, -16);
        b._txtNumber = ScreenKit.Caption(num.Transform, "Text", null, 20, 0.5f, 0.5f, 34, 28, 0, 1);
        // Shares the icon's centre, 74 below the top edge, and at 121 wide it covers the 104 wide
        // icon fully.
        var lockCover = ScreenKit.Picture(go.Transform, "Lock", "ui/level_lock_cover", 0.5f, 1, 121, 121, 0, -14 - 60, preserve: false);
        ScreenKit.Picture(lockCover.Transform, "Icon", "ui/icon_lock", 0.5f, 0.5f, 64, 64);
        b._objKey = lockCover.GameObject;
        var done = ScreenKit.Picture(go.Transform, "Complete", "ui/icon_check", 1, 1, 46, 46, -14, -14);
        done.GameObject.SetActive(false);
        b._objComplete = done.GameObject;
        // Added once the fields are set, since Awake hooks playBtn and redraws the lock, the check
        // mark and the frame.
        go.AddComponent(b);
        // Starts hidden; Init of the home screen shows as many buttons as the catalogue can fill.
        go.SetActive(false);
        return b;
    }
}
#pragma warning restore IDE1006
