/*
 * Drives the chest room from opening to the end of a set of keys. Show resets the counters,
 * refills the key queue and starts the opening animation. A tap takes a key from the queue at
 * once, flies it to the chest, and only on landing draws the reward and adds it to PrefData. When
 * the queue is empty, a delayed routine offers an ad for more keys or just the close button, and a
 * watched ad refills the queue. The queue, the count of closed chests and the count of rewards in
 * the set are the state these steps share.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Rendering;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>One reward: an amount of a kind, with its picture.</summary>
public sealed record SO_Reward(int _amount, Sprite? _spIcon, EnumReward _enumReward);

/// <summary>Uniform random values in [0, 1); injectable so draws can be replayed.</summary>
public interface IRandomSource
{
    float Value();
}

/// <summary>A seeded uniform source.</summary>
public sealed class SeededRandom : IRandomSource
{
    readonly Random _r;
    /// <summary>
    /// Equal seeds give the same draws in the same order, which makes a run repeatable.
    /// </summary>
    public SeededRandom(int seed) => _r = new Random(seed);
    public float Value() => (float)_r.NextDouble();
}

/// <summary>
/// The chest room: nine closed chests and the three keys of a full bar. Each key opens one chest, which gives a
/// hint, extra time or nothing (at most two rewards per set of three keys; a set that gave nothing ends with a
/// hint). After a set, a rewarded ad gives three more keys while closed chests remain.
/// </summary>
public sealed class PopupChestRoom : PopupBase
{
    public GameObject? TapToOpen;
    public UiBtnChestRoom[] _listChestRoom = Array.Empty<UiBtnChestRoom>();
    public GameObject[] listIconKey = Array.Empty<GameObject>();
    /// <summary>
    /// Keys still to be spent in the current set. A key leaves at the tap, before its flight, so
    /// the count already excludes keys in the air.
    /// </summary>
    public readonly Queue<GameObject> QueueIconKey = new();
    public ButtonEffectLogic? btnGetKey;
    public ButtonEffectLogic? _btnCloseRoom;
    public UiText? _txtGetKey;
    public int numberKey = 3;
    /// <summary>
    /// Counts the chests still closed: it starts at 9 and drops by one with each key spent.
    /// </summary>
    public int maxNumberGift = 9;
    public Sprite? _spEmpty, _spHint, _spAddTime;
    /// <summary>
    /// Rewards given in the current set; GetReward stops giving at two.
    /// </summary>
    public int numberReward;

    /// <summary>The random source of the draws; a fresh seeded one per run unless replaced.</summary>
    public IRandomSource Random { get; set; } = new SeededRandom(Environment.TickCount);

    /// <summary>
    /// Each key's resting position, recorded before any flight so that a spent key can be put back.
    /// </summary>
    readonly Dictionary<GameObject, Vector2> _keyHome = new();

    protected override void OnCreate()
    {
        _btnCloseRoom?.onClick.AddListener(Hide);
        btnGetKey?.onClick.AddListener(OnClickVideoGetKey);
        // The text's "{0}" becomes "+3" with the default number of keys, and full stops are
        // removed from the label.
        if (_txtGetKey != null)
            _txtGetKey.Value = GameText.Get("Get").Replace("{0}", "+" + numberKey.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal);
        foreach (var k in listIconKey) _keyHome[k] = ScreenKit.Rect(k).AnchoredPosition;
    }

    public override void Show(object? data)
    {
        base.Show(data);
        UiCollectKeys.instance?.ResetCollectKey();
        RandomGiftChestRoom();
        TapToOpen?.SetActive(false);
        // Must equal the number of chests that Build creates, since EndOfSet reads zero as "no
        // chest left".
        maxNumberGift = 9;
        numberReward = 0;
        btnGetKey?.GameObject.SetActive(false);
        _btnCloseRoom?.GameObject.SetActive(false);
        StartRoutine(OpeningEffect());
    }

    /// <summary>
    /// Draws nothing itself: it refills the key queue and makes every chest closed and tappable
    /// again. Rewards are drawn one by one in GetReward as chests open.
    /// </summary>
    public void RandomGiftChestRoom()
    {
        QueueIconKey.Clear();
        foreach (var k in listIconKey) QueueIconKey.Enqueue(k);
        foreach (var chest in _listChestRoom)
        {
            // Chests stay at scale zero until OpeningEffect grows them.
            ScreenKit.SetScale(chest.Transform, 0);
            var c = chest;
            chest.Bind(() => OnClickOneChest(c));
            chest.Display();
        }
    }

    /// <summary>
    /// Hiding the panel deactivates it, so scale animations still running on the keys are ended
    /// here.
    /// </summary>
    protected override void OnDisable()
    {
        var motion = Motion.Of(World);
        foreach (var k in listIconKey) motion.Kill(k.Transform, false);
    }

    /// <summary>
    /// Collapses everything, grows the chests and the prompt after 0.3 s, and brings in the keys
    /// 0.3 s after that.
    /// </summary>
    IEnumerator OpeningEffect()
    {
        var motion = Motion.Of(World);
        foreach (var c in _listChestRoom) motion.Scale(c.Transform, c.Transform.LocalScale.X, 0, 0.01f, MotionEase.Default);
        foreach (var k in listIconKey) motion.Scale(k.Transform, k.Transform.LocalScale.X, 0, 0.01f, MotionEase.Default);
        if (TapToOpen != null) motion.Scale(TapToOpen.Transform, TapToOpen.Transform.LocalScale.X, 0, 0.1f, MotionEase.Default);
        yield return Yielder.Get(0.3f);
        foreach (var c in _listChestRoom) motion.Scale(c.Transform, 0, 1, 0.5f, MotionEase.OutBack);
        if (TapToOpen != null) { TapToOpen.SetActive(true); motion.Scale(TapToOpen.Transform, 0, 1, 0.5f, MotionEase.OutBack); }
        btnGetKey?.GameObject.SetActive(false);
        _btnCloseRoom?.GameObject.SetActive(false);
        yield return Yielder.Get(0.3f);
        int n = listIconKey.Length;
        for (int i = 0; i < n; i++)
        {
            var key = listIconKey[i];
            motion.Kill(key.Transform, false);
            key.SetActive(true);
            // Keys appear from last to first, 0.2 s apart: with three keys the delays are 0.8, 0.6
            // and 0.4 s for indexes 0, 1 and 2.
            float delay = n * 0.2f + 0.2f - i * 0.2f;
            if (delay <= 0) delay = 0.2f;
            StartRoutine(ScaleLater(key.Transform, delay));
        }
    }

    IEnumerator ScaleLater(Transform t, float delay)
    {
        // The scale drops to zero before the wait, so a key that is already active stays unseen
        // until its turn.
        ScreenKit.SetScale(t, 0);
        yield return Yielder.Get(delay);
        Motion.Of(World).Scale(t, 0, 1, 0.2f, MotionEase.OutBack);
    }

    public void OnClickOneChest(UiBtnChestRoom clone)
    {
        if (QueueIconKey.Count > 0)
        {
            // The chest is unbound before its key flies, so a second tap on it cannot spend
            // another key. A tap on a closed chest with no keys left skips this branch and only
            // restarts the end-of-set wait.
            maxNumberGift--;
            clone.Unbind();
            var key = QueueIconKey.Dequeue();
            StartRoutine(KeyToChest(key, clone));
            return;
        }
        ShowClose();
    }

    IEnumerator KeyToChest(GameObject key, UiBtnChestRoom chest)
    {
        var rt = ScreenKit.Rect(key);
        var home = _keyHome.TryGetValue(key, out var h) ? h : rt.AnchoredPosition;
        // The difference of the two centres is the chest's offset from the middle of the panel. It
        // works as an anchored position because Build anchors the keys at that middle.
        ScreenKit.MoveAnchored(rt, ScreenKit.CanvasCentre(ScreenKit.Rect(chest.GameObject)) - ScreenKit.CanvasCentre(ScreenKit.Rect(GameObject)), 0.5f);
        // Matches the 0.5 s flight, so the chest opens as the key lands.
        yield return Yielder.Get(0.5f);
        Motion.Of(World).Scale(key.Transform, key.Transform.LocalScale.X, 0, 0.2f, MotionEase.Default);
        // Parking runs as its own routine, so the reward shows while the key is still shrinking.
        StartRoutine(ParkKey(key, home));
        var reward = GetReward();
        chest.TakeReward(reward._spIcon, reward._amount);
        if (reward._enumReward == EnumReward.time) PrefData.amount_add_time += reward._amount;
        else if (reward._enumReward == EnumReward.hint) PrefData.amount_hint += reward._amount;
        // Only an empty queue ends the set; otherwise the room waits for the next tap.
        if (QueueIconKey.Count > 0) yield break;
        ShowClose();
    }

    IEnumerator ParkKey(GameObject key, Vector2 home)
    {
        // Waits out the 0.2 s shrink, then hides the key before moving it, so its jump home is not
        // seen.
        yield return Yielder.Get(0.2f);
        key.SetActive(false);
        ScreenKit.MoveAnchored(ScreenKit.Rect(key), home, 0);
    }

    /// <summary>Draws the reward of one opened chest.</summary>
    public SO_Reward GetReward()
    {
        // With fewer than two rewards so far, a last key in a set without any gives a sure hint.
        // Otherwise a hint has a chance of 0.3, extra time 0.7 × 0.7 = 0.49, and nothing the
        // remaining 0.21. The second random value is taken only when the first gave no hint, which
        // matters when draws are replayed.
        if (numberReward > 1) return new SO_Reward(0, _spEmpty, EnumReward.none);
        if (numberReward == 0 && QueueIconKey.Count == 0) { numberReward = 1; return new SO_Reward(1, _spHint, EnumReward.hint); }
        if (Random.Value() < 0.3f) { numberReward++; return new SO_Reward(1, _spHint, EnumReward.hint); }
        if (Random.Value() < 0.7f) { numberReward++; return new SO_Reward(1, _spAddTime, EnumReward.time); }
        return new SO_Reward(0, _spEmpty, EnumReward.none);
    }

    RoutineHandle _closing;

    public void ShowClose()
    {
        // Quick taps can leave the queue empty before several keys have landed, and each landing
        // then calls this. Stopping the earlier routine keeps a single wait, counted from the
        // latest call.
        if (_closing.IsValid) StopRoutine(_closing);
        _closing = StartRoutine(EndOfSet());
    }

    IEnumerator EndOfSet()
    {
        // Leaves the last reward in view for two seconds before the buttons change.
        yield return Yielder.Get(2f);
        TapToOpen?.SetActive(false);
        // Nine chests last three sets of three keys. After the third the count is 0 and only the
        // close button appears; after the first it is 6, so the ad offer comes first and the close
        // button three seconds later.
        if (maxNumberGift < 1)
        {
            btnGetKey?.GameObject.SetActive(false);
            _btnCloseRoom?.GameObject.SetActive(true);
            _closing = default;
            yield break;
        }
        btnGetKey?.GameObject.SetActive(true);
        yield return Yielder.Get(3f);
        _btnCloseRoom?.GameObject.SetActive(true);
        _closing = default;
    }

    public void OnClickVideoGetKey()
    {
        try
        {
            // Clearing the reward count lets the new set give up to two rewards again. A failed ad
            // only shows a notice and leaves the offer in place.
            AdsHub.Ads.ShowRewardedVideo(() => { GetAddKey(); numberReward = 0; },
                () => PopupNotife.instance?.ShowCenter(Consts.adsFail), GameManager._currentLevel, AdsWhere.game_get_key);
        }
        catch (Exception e) { World.Log.Error($"Rewarded ad request failed: {e}"); }
    }

    public void GetAddKey()
    {
        var motion = Motion.Of(World);
        if (TapToOpen != null) motion.Scale(TapToOpen.Transform, TapToOpen.Transform.LocalScale.X, 0, 0.1f, MotionEase.Default);
        numberKey = Math.Min(numberKey, listIconKey.Length);
        foreach (var k in listIconKey) { motion.Scale(k.Transform, k.Transform.LocalScale.X, 0, 0.01f, MotionEase.Default); k.SetActive(true); }
        // Must come before the new ScaleLater routines start, or it would stop them too. It ends a
        // pending EndOfSet, which would otherwise show the close button during the new set, and
        // any ParkKey that would hide a refilled key.
        StopAllRoutines();
        _closing = default;
        if (TapToOpen != null) { TapToOpen.SetActive(true); motion.Scale(TapToOpen.Transform, 0, 1, 0.2f, MotionEase.Default); }
        btnGetKey?.GameObject.SetActive(false);
        _btnCloseRoom?.GameObject.SetActive(false);
        QueueIconKey.Clear();
        for (int i = listIconKey.Length - 1; i >= 0; i--)
        {
            var k = listIconKey[i];
            motion.Kill(k.Transform, false);
            // Duration zero puts the key home at once, even if its parking was cut short above.
            if (_keyHome.TryGetValue(k, out var home)) ScreenKit.MoveAnchored(ScreenKit.Rect(k), home, 0);
            k.SetActive(true);
            QueueIconKey.Enqueue(k);
            StartRoutine(ScaleLater(k.Transform, 0.2f));
        }
    }

    public bool CloseShown => _btnCloseRoom?.GameObject.ActiveSelf ?? false;
    public bool GetKeyShown => btnGetKey?.GameObject.ActiveSelf ?? false;

    public static PopupChestRoom Build(GameObject go)
    {
        var t = go.Transform;
        var bg = ScreenKit.AddPicture(ScreenKit.Fill(t, "Background"), "ui/chest_room_background", preserve: false);
        bg.RaycastTarget = true;
        var ribbon = ScreenKit.Picture(t, "Ribbon", "ui/title_ribbon", 0.5f, 1, 420, 104, 0, -80, preserve: false);
        ScreenKit.Caption(ribbon.Transform, "Title", "ChestRoom_Title", 34, 0.5f, 0.5f, 300, 56, 0, 9);
        // The base opening animation is switched off because OpeningEffect brings in the chests
        // and keys itself.
        var p = new PopupChestRoom { _noAnimation = true };
        var grid = ScreenKit.Node(t, "Chests", 0.5f, 0.5f, 480, 450, 0, 70);
        var chests = new UiBtnChestRoom[9];
        // Index i fills the grid row by row: 5 gives column 2, row 1.
        for (int i = 0; i < 9; i++) chests[i] = UiBtnChestRoom.Build(grid.Transform, i % 3, i / 3);
        p._listChestRoom = chests;
        var prompt = ScreenKit.Picture(t, "TapToOpen", "ui/tap_prompt_panel", 0.5f, 0, 380, 92, 0, 250, preserve: false);
        ScreenKit.Label(prompt.Transform, "Text", "TapToOpen", 26, 0.5f, 0.5f, 330, 60);
        prompt.GameObject.SetActive(false);
        p.TapToOpen = prompt.GameObject;
        var keys = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var k = ScreenKit.Picture(t, $"Key{i}", "ui/icon_key", 0.5f, 0.5f, 84, 84, (i - 1) * 100, -390);
            k.GameObject.SetActive(false);
            keys[i] = k.GameObject;
        }
        p.listIconKey = keys;
        var (get, getText) = ScreenKit.WideButton(t, "BtnGetKey", "green", null, "ui/icon_ad_video", 0.5f, 0, 300, 88, 0, 180);
        get.GameObject.SetActive(false);
        p.btnGetKey = get; p._txtGetKey = getText;
        var close = ScreenKit.RoundButton(t, "BtnClose", "ui/icon_close", 1, 1, 76, -50, -180);
        close.GameObject.SetActive(false);
        p._btnCloseRoom = close;
        p._spEmpty = ScreenKit.Sprite(go.World, "ui/reward_empty");
        p._spHint = ScreenKit.Sprite(go.World, "ui/reward_hint");
        p._spAddTime = ScreenKit.Sprite(go.World, "ui/reward_time");
        // Added last, so OnCreate finds the buttons to wire and the keys whose positions it
        // records.
        go.AddComponent(p);
        return p;
    }
}

/// <summary>One chest of the room: closed until a key opens it, then the reward's picture and amount.</summary>
public sealed class UiBtnChestRoom : Component
{
    public ButtonEffectLogic? btn;
    public Image? _icon;
    public Image? _box;
    public UiText? _txtAmount;
    /// <summary>
    /// The same action the button holds, kept so that Tap and IsBound work without going through
    /// the button.
    /// </summary>
    Action? _bound;

    /// <summary>Replaces every tap binding with this one.</summary>
    public void Bind(Action onTap)
    {
        // Bind runs each time the room opens; without this removal the listeners would add up and
        // one tap could spend several keys.
        btn?.onClick.RemoveAllListeners();
        _bound = onTap;
        btn?.onClick.AddListener(onTap);
    }

    public void Unbind() { btn?.onClick.RemoveAllListeners(); _bound = null; }
    public bool IsBound => _bound != null;

    /// <summary>A tap from code, as if the player tapped the chest.</summary>
    public void Tap() => _bound?.Invoke();

    /// <summary>
    /// Returns the chest to its closed look, undoing what TakeReward showed in an earlier visit.
    /// </summary>
    public void Display()
    {
        _icon?.GameObject.SetActive(false);
        _txtAmount?.GameObject.SetActive(false);
        if (_box != null)
        {
            _box.Sprite = ScreenKit.Sprite(World, "ui/icon_chest_closed");
            _box.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Shows the drawn result. An amount of 0 still shows its picture, but hides the "x0" label and
    /// gives the box the empty-chest picture.
    /// </summary>
    public void TakeReward(Sprite? icon, int amount)
    {
        if (_icon != null) { _icon.Sprite = icon; _icon.GameObject.SetActive(true); }
        if (_txtAmount != null)
        {
            _txtAmount.Value = "x" + amount.ToString(CultureInfo.InvariantCulture);
            _txtAmount.GameObject.SetActive(amount > 0);
        }
        // The box stays as an opened chest under the reward, so the room reads as "opened" rather than empty.
        if (_box != null) _box.Sprite = ScreenKit.Sprite(World, amount > 0 ? "ui/icon_chest_open" : "ui/icon_chest_empty");
    }

    /// <summary>Whether the reward is showing.</summary>
    public bool Opened => _icon?.GameObject.ActiveSelf ?? false;

    public static UiBtnChestRoom Build(Transform grid, int col, int row)
    {
        // The anchor is the centre of the cell, with rows counted from the top: column 2, row 1
        // gives x = 2.5 / 3 ≈ 0.83 and y = 1 - 1.5 / 3 = 0.5, named Chest5.
        var go = ScreenKit.Node(grid, $"Chest{row * 3 + col}", (col + 0.5f) / 3f, 1 - (row + 0.5f) / 3f, 150, 150);
        var hit = go.AddComponent<Image>();
        // The picture is invisible and spans the whole 150 by 150 cell, a little more than the 140
        // by 140 chest drawn in it.
        hit.Color = Platform.Rendering.Color.Clear;
        var c = new UiBtnChestRoom { btn = go.AddComponent<ButtonEffectLogic>() };
        c._box = ScreenKit.Picture(go.Transform, "Box", "ui/icon_chest_closed", 0.5f, 0.5f, 140, 140);
        c._icon = ScreenKit.Picture(go.Transform, "Icon", "ui/reward_empty", 0.5f, 0.5f, 96, 96, 0, 24);
        c._icon.GameObject.SetActive(false);
        c._txtAmount = ScreenKit.Caption(go.Transform, "TxtAmount", null, 30, 0.5f, 0, 80, 40, 30, 16);
        c._txtAmount.GameObject.SetActive(false);
        go.AddComponent(c);
        return c;
    }
}
#pragma warning restore IDE1006
