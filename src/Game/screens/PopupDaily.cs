/*
 * Shows the seven-day prize screen and pays out today's prize. Prize data comes from a JSON file,
 * or from built-in values when that fails, and is kept on the shared AssetSo so that a later
 * screen can reuse it. Build makes the seven cells, OnCreate hands them their prizes, and Show
 * sets their states from RewardManager and pauses a level in progress until Hide. A tap goes to
 * the cell, which compares itself with the static _currRewardDay before it adds to the stock in
 * PrefData. The data check uses the same parser as the loader, so both accept the same entries.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Game.Core;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweens;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>The seven daily prizes, one per day cell in order, and the pictures of the two prize kinds.</summary>
public sealed class SO_DataDailyReward
{
    public Sprite? _spHint, _spTime;
    public List<SO_Reward> _dataRewards = new();

    /// <summary>The prizes used when the data file is missing or unreadable.</summary>
    public static readonly (int Amount, EnumReward Kind)[] Defaults =
    {
        (1, EnumReward.hint), (1, EnumReward.time), (2, EnumReward.hint), (2, EnumReward.time),
        (3, EnumReward.hint), (3, EnumReward.time), (5, EnumReward.hint),
    };

    public const string FileName = "daily_rewards.json";

    /// <summary>
    /// Reads data/rewards/daily_rewards.json: an array of {"amount": n, "kind": "hint" | "time" | "none"}. A missing
    /// or broken file, or a bad entry, gives one log line and the built-in prizes.
    /// </summary>
    public static SO_DataDailyReward Load(World w, string dataRoot)
    {
        // The two pictures must be set before the loop below, because Picture reads them for each
        // prize.
        var d = new SO_DataDailyReward
        {
            _spHint = ScreenKit.Sprite(w, "ui/reward_hint"),
            _spTime = ScreenKit.Sprite(w, "ui/reward_time"),
        };
        // The file is taken whole or not at all: a null from Read swaps in the complete built-in
        // list, so file and built-in prizes are never mixed.
        var list = Read(Path.Combine(dataRoot, "rewards", FileName), w.Log) ?? Defaults.ToList();
        foreach (var (amount, kind) in list) d._dataRewards.Add(new SO_Reward(amount, d.Picture(kind), kind));
        return d;
    }

    /// <summary>
    /// The kind none has no picture, and a cell given a null picture hides its icon.
    /// </summary>
    public Sprite? Picture(EnumReward kind) => kind switch { EnumReward.hint => _spHint, EnumReward.time => _spTime, _ => null };

    /// <summary>
    /// Adds the log line to Parse, which does not log itself so that DailyRewardsCheck can report
    /// the same reason in its own way.
    /// </summary>
    static List<(int, EnumReward)>? Read(string path, ILog log)
    {
        var list = Parse(path, out var error);
        if (list == null) log.Warning($"Daily prizes: {path} {error}; using the built-in prizes.");
        return list;
    }

    /// <summary>The prizes of a file, or null with the reason (missing, unreadable, a bad entry, no prizes).</summary>
    public static List<(int Amount, EnumReward Kind)>? Parse(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) { error = "is missing"; return null; }
        try
        {
            // The document is disposed on return. That is fine for the result, since amounts,
            // kinds and the error text are copied out as plain values and strings.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { error = "is not a JSON array"; return null; }
            var list = new List<(int, EnumReward)>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // The order matters: TryGetProperty throws on an element that is not an object, so
                // the kind of element is tested first. Enum.TryParse also accepts numeric text, so
                // a kind such as "1" could pass as a defined value; the last test refuses it. For
                // example, amount 2 with kind "time" passes, while amount -1 or kind "Time" is a
                // bad entry.
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("amount", out var a) || !a.TryGetInt32(out int amount) || amount < 0
                    || !e.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String
                    || !Enum.TryParse<EnumReward>(k.GetString(), ignoreCase: false, out var kind) || !Enum.IsDefined(kind)
                    || int.TryParse(k.GetString(), out _))
                {
                    // One bad entry rejects the whole list, because dropping it would move every
                    // later prize to an earlier day.
                    error = $"has a bad entry {e.GetRawText()} (expected an amount of 0 or more and a kind hint, time or none)";
                    return null;
                }
                list.Add((amount, kind));
            }
            // An empty array counts as a failure, so Load falls back to the built-in prizes
            // instead of giving seven empty days.
            if (list.Count == 0) { error = "holds no prizes"; return null; }
            return list;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"could not be read ({e.Message})";
            return null;
        }
    }
}

/// <summary>Data validation: the daily prize file parses and holds one prize for each of the seven days.</summary>
public sealed class DailyRewardsCheck : Platform.Templates.IDataCheck
{
    public const string RelativePath = "rewards/" + SO_DataDailyReward.FileName;

    /// <summary>
    /// Stricter than loading: a list of 5 valid prizes is reported here, while the screen still
    /// accepts it and fills the remaining days with nothing.
    /// </summary>
    public void Check(Platform.Templates.DataCheckContext context)
    {
        var list = SO_DataDailyReward.Parse(Path.Combine(context.DataRoot, "rewards", SO_DataDailyReward.FileName), out var error);
        if (list == null) context.Report(RelativePath, "", "", error ?? "is unreadable");
        else if (list.Count != 7) context.Report(RelativePath, "", "", $"holds {list.Count} prizes; one per day of the 7-day cycle is expected");
    }
}

/// <summary>
/// The daily prize screen: one cell per day of the 7-day cycle. Earlier days show as claimed, today's cell pulses
/// until its prize is taken, later days are locked. Opened over a running level it pauses the level.
/// </summary>
public sealed class PopupDaily : PopupBase
{
    public SO_DataDailyReward? _dataDailyReward;
    public UiBtnReward[] _rewards = Array.Empty<UiBtnReward>();
    /// <summary>
    /// Today's cell, shared by the cells to judge a tap. UpdateDataReward sets it, and while it is
    /// null a tap on a cell does nothing.
    /// </summary>
    public static UiBtnReward? _currRewardDay;
    /// <summary>
    /// True while this screen holds a level paused. Hide resumes the level just in that case, so
    /// closing the screen over the home list starts nothing.
    /// </summary>
    public bool _isShowGamePlay;
    /// <summary>The close button (an art button of the kit), usable 3 s after opening.</summary>
    public ButtonEffectLogic? _btnCloseDaily;

    public const float CloseDelay = 3f;
    RoutineHandle _closeLater;

    /// <summary>
    /// Needs _rewards and _btnCloseDaily to be filled already, which Build does before it adds the
    /// component.
    /// </summary>
    protected override void OnCreate()
    {
        _btnCloseDaily?.onClick.AddListener(Hide);
        // A destroyed AssetSo is treated as absent; the prizes are then loaded for this screen
        // alone and not stored.
        var assets = AssetSo.Instance is { IsDestroyed: false } a ? a : null;
        _dataDailyReward = assets?.DataDailyReward as SO_DataDailyReward;
        if (_dataDailyReward == null)
        {
            _dataDailyReward = SO_DataDailyReward.Load(World, LevelDataLoader.FindDataRoot());
            if (assets != null) assets.DataDailyReward = _dataDailyReward;
        }
        var prizes = _dataDailyReward._dataRewards;
        // With 5 prizes for 7 cells, days 6 and 7 get amount 0 and kind none, so claiming them
        // marks the day but adds no stock.
        if (prizes.Count < _rewards.Length) World.Log.Warning($"Daily prizes: {prizes.Count} prizes for {_rewards.Length} days; the rest give nothing.");
        for (int i = 0; i < _rewards.Length; i++)
            _rewards[i].Init(i, i < prizes.Count ? prizes[i] : new SO_Reward(0, null, EnumReward.none));
    }

    public override void Show(object? data)
    {
        base.Show(data);
        if (_btnCloseDaily != null)
        {
            _btnCloseDaily.GameObject.SetActive(false);
            // A wait left from an earlier Show must stop first. Otherwise, on reopening 2 s later,
            // the old wait would bring the button back after 1 s instead of 3.
            if (_closeLater.IsValid) StopRoutine(_closeLater);
            _closeLater = StartRoutine(ShowCloseLater());
        }
        UpdateDataReward();
        UiManager.instance?.EnableNativeAdsCollider(false);
        // A level in any other state is left alone. Ad breaks are switched off before the pause
        // and switched on again by Hide after the level resumes.
        if (GameManager._levelState == EnumLevelState.InProgress)
        {
            PopupWinGame.SetAdBreakAllowed?.Invoke(false);
            _isShowGamePlay = true;
            GameManager.instance?.SetLevelState(EnumLevelState.Pause);
        }
    }

    /// <summary>
    /// Waits in real time, so the delay does not hang on the level's pause. The handle is cleared
    /// before the button appears, so the next Show does not try to stop a finished routine.
    /// </summary>
    IEnumerator ShowCloseLater()
    {
        yield return new WaitForSecondsRealtime(CloseDelay);
        _closeLater = default;
        _btnCloseDaily?.GameObject.SetActive(true);
    }

    public override void Hide()
    {
        if (_isShowGamePlay)
        {
            GameManager.instance?.SetLevelState(EnumLevelState.InProgress);
            PopupWinGame.SetAdBreakAllowed?.Invoke(true);
        }
        // Cleared so that a second Hide cannot resume a level this screen no longer holds.
        _isShowGamePlay = false;
        base.Hide();
        // Comes after base.Hide because the home screen refuses to enable its ad colliders while a
        // popup counts as shown.
        UiManager.instance?.EnableNativeAdsCollider(true);
    }

    /// <summary>Cells before the current position are claimed, the current one shows today's state, later ones are locked.</summary>
    public void UpdateDataReward()
    {
        // The position counts from 1, the array from 0. At position 3, cells 0 and 1 are claimed,
        // cell 2 is today's and cells 3 to 6 are locked. A position above the number of cells
        // shows them all as claimed and leaves no current cell.
        int p = RewardManager.DailyPrizePosition;
        _currRewardDay = null;
        for (int i = 1; i <= _rewards.Length; i++)
        {
            var cell = _rewards[i - 1];
            if (i < p) cell.StatusClaimed();
            else if (i == p)
            {
                cell.UpdateStatus(RewardManager.ReceivedDailyPrize ? EnumStatusReward.Claimed : EnumStatusReward.Available);
                _currRewardDay = cell;
            }
            else cell.StatusLock();
        }
    }

    /// <summary>Whether the close button can be used.</summary>
    public bool CloseShown => _btnCloseDaily?.GameObject.ActiveSelf ?? false;

    internal static void ResetStatics() => _currRewardDay = null;

    // ---- building ---------------------------------------------------------------------------------

    public static PopupDaily Build(GameObject go)
    {
        ResetStatics();
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (main, _) = ScreenKit.Panel(t, "Daily_Title", 480, 650);
        var m = main.Transform;
        var p = new PopupDaily { _main = m };
        var grid = ScreenKit.Node(m, "Days", 0.5f, 1, 440, 540, 0, -330);
        var cells = new UiBtnReward[7];
        // Three cells to a row, centred on column 1. Cell 4 is in column 1 of row 1, so it lands
        // at x 0 and y -88 - 182 = -270. The wide seventh cell takes the third row alone, at y
        // -452.
        for (int i = 0; i < 6; i++)
            cells[i] = UiBtnReward.Build(grid.Transform, i, wide: false, 0.5f, 1, (i % 3 - 1) * 146, -88 - (i / 3) * 182);
        cells[6] = UiBtnReward.Build(grid.Transform, 6, wide: true, 0.5f, 1, 0, -88 - 2 * 182);
        p._rewards = cells;
        p._btnCloseDaily = ScreenKit.RoundButton(m, "BtnClose", "ui/icon_close", 1, 1, 64, -16, -16);
        // Added after its fields are filled, so that OnCreate finds the cells and the close
        // button.
        go.AddComponent(p);
        return p;
    }
}

/// <summary>One day cell of the daily prize screen.</summary>
public sealed class UiBtnReward : Component
{
    public SO_Reward? _soReward;
    public int _index;
    public ButtonEffectLogic? btn;
    public UiText? _txtDay;
    public UiText? _txtAmount;
    public Image? _icon;
    public GameObject? _objClaim;
    /// <summary>
    /// The resting scale, read in Awake before a pulse can change it. Both the pulse and Rest are
    /// measured from it.
    /// </summary>
    public float origin = 1f;
    /// <summary>The tile behind the cell; its picture follows the state (look only).</summary>
    public Image? _bg;
    public bool _wide;

    public EnumStatusReward Status { get; private set; } = EnumStatusReward.Locked;
    /// <summary>Today's cell is pulsing.</summary>
    public bool IsPulsing { get; private set; }

    /// <summary>How far below its resting scale the pulse starts.</summary>
    public const float PulseDepth = 0.1f;
    /// <summary>
    /// Length of one way of the pulse; with the Yoyo loop a full swing out and back takes twice
    /// this.
    /// </summary>
    public const float PulseSeconds = 1f;

    protected override void Awake()
    {
        origin = Transform.LocalScale.X;
        btn?.onClick.AddListener(OnClickClaim);
    }

    /// <summary>
    /// Called by the popup's OnCreate. A prize without a picture hides the icon but still shows its
    /// amount, so an empty day reads "x0".
    /// </summary>
    public void Init(int index, SO_Reward soReward)
    {
        _index = index;
        _soReward = soReward;
        if (_txtDay != null) _txtDay.Value = GameText.Get("Day").Replace("{0}", (index + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (_txtAmount != null) _txtAmount.Value = "x" + soReward._amount.ToString(CultureInfo.InvariantCulture);
        if (_icon != null) { _icon.Sprite = soReward._spIcon; _icon.GameObject.SetActive(soReward._spIcon != null); }
    }

    /// <summary>
    /// The caption is rebuilt on enabling too, since the language may have changed while the cell
    /// was not subscribed.
    /// </summary>
    protected override void OnEnable()
    {
        GameEvent.onChangeLanguage += Retranslate;
        Retranslate();
    }

    /// <summary>
    /// Stops the pulse but leaves the scale where it was. The next status call restores it through
    /// Rest, and the popup's Show makes that call each time.
    /// </summary>
    protected override void OnDisable()
    {
        GameEvent.onChangeLanguage -= Retranslate;
        StopTweens();
    }

    /// <summary>The day caption follows a change of language.</summary>
    void Retranslate()
    {
        // Before Init there is no prize and no valid day number, so the caption is left alone.
        if (_soReward != null && _txtDay != null)
            _txtDay.Value = GameText.Get("Day").Replace("{0}", (_index + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void UpdateStatus(EnumStatusReward status)
    {
        switch (status)
        {
            case EnumStatusReward.Available: StatusAvailable(); break;
            case EnumStatusReward.Claimed: StatusClaimed(); break;
            default: StatusLock(); break;
        }
    }

    public void StatusClaimed()
    {
        Rest();
        Status = EnumStatusReward.Claimed;
        _objClaim?.SetActive(true);
        SetTile("claimed");
    }

    /// <summary>
    /// The tween runs just when the motion service is a TweenMotion, but IsPulsing is set either
    /// way, so it reflects the state of the cell rather than a running tween.
    /// </summary>
    public void StatusAvailable()
    {
        Rest();
        Status = EnumStatusReward.Available;
        var tweens = TweenSystem.Of(World);
        if (World.GetService<IMotion>() is TweenMotion)
        {
            // With a resting scale of 1 the cell swings between 0.9 and 1 without end. The
            // Transform is set as target so that StopTweens can find the tween and kill it.
            tweens.To(() => Transform.LocalScale.X, s => ScreenKit.SetScale(Transform, s), origin, PulseSeconds)
                .From(origin - PulseDepth).SetTarget(Transform).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        IsPulsing = true;
        _objClaim?.SetActive(false);
        SetTile("today");
    }

    public void StatusLock()
    {
        Rest();
        Status = EnumStatusReward.Locked;
        _objClaim?.SetActive(false);
        SetTile("locked");
    }

    /// <summary>
    /// The tween must die before the scale is reset, or its next step would overwrite the resting
    /// value.
    /// </summary>
    void Rest()
    {
        StopTweens();
        ScreenKit.SetScale(Transform, origin);
    }

    void StopTweens()
    {
        TweenSystem.Of(World).Kill(Transform);
        IsPulsing = false;
    }

    /// <summary>
    /// The state is part of the picture's name: "today" on a wide cell gives
    /// ui/daily_tile_today_big, so a new state needs both sizes.
    /// </summary>
    void SetTile(string state)
    {
        if (_bg != null) _bg.Sprite = ScreenKit.Sprite(World, $"ui/daily_tile_{state}{(_wide ? "_big" : "")}");
    }

    /// <summary>
    /// Pays out when this is today's cell and the prize is still open; every other tap ends in a
    /// notice or in nothing.
    /// </summary>
    public void OnClickClaim()
    {
        var current = PopupDaily._currRewardDay;
        if (current == null) return;
        if (current != this)
        {
            PopupNotife.instance?.ShowCenter(GameText.Get(_index > current._index ? "NotiDaily_2" : "NotiDaily_1"));
            return;
        }
        if (RewardManager.ReceivedDailyPrize)
        {
            PopupNotife.instance?.ShowCenter(GameText.Get("NotiDaily_1"));
            return;
        }
        // The day is marked as received before the stock grows, so a further tap ends in the check
        // above and cannot pay twice.
        RewardManager.ReceivedDailyPrize = true;
        StatusClaimed();
        var prize = _soReward;
        if (prize == null) return;
        // Goes straight to the stored stock. The support buttons read that stock again when they
        // are enabled, so they pick up the change. The kind none matches neither branch.
        if (prize._enumReward == EnumReward.time) PrefData.amount_add_time += prize._amount;
        else if (prize._enumReward == EnumReward.hint) PrefData.amount_hint += prize._amount;
    }

    public static UiBtnReward Build(Transform parent, int index, bool wide, float ax, float ay, float dx, float dy)
    {
        float w = wide ? 276 : 132, h = 164;
        var go = ScreenKit.Node(parent, $"Day{index + 1}", ax, ay, w, h, dx, dy);
        var bg = ScreenKit.AddPicture(go, wide ? "ui/daily_tile_locked_big" : "ui/daily_tile_locked", preserve: false);
        bg.RaycastTarget = true;
        var c = new UiBtnReward { _bg = bg, _wide = wide, btn = go.AddComponent<ButtonEffectLogic>() };
        c._txtDay = ScreenKit.Caption(go.Transform, "TxtDay", null, 22, 0.5f, 1, w - 16, 34, 0, -24);
        // Also places the claimed mark: a size of 76 puts it about 32 right of and 19 above the
        // cell's centre, a size of 92 about 39 and 24.
        float icon = wide ? 92 : 76;
        c._icon = ScreenKit.Picture(go.Transform, "Icon", "ui/reward_hint", 0.5f, 0.5f, icon, icon, 0, -4);
        c._txtAmount = ScreenKit.Caption(go.Transform, "TxtAmount", null, 28, 0.5f, 0, w - 20, 36, 0, 24);
        // The mark sits on the prize's corner, so a claimed day still shows what it gave.
        var claim = ScreenKit.Picture(go.Transform, "Claimed", "ui/daily_claimed_mark", 0.5f, 0.5f, 54, 54, icon * 0.42f, icon * 0.3f - 4);
        claim.GameObject.SetActive(false);
        c._objClaim = claim.GameObject;
        go.AddComponent(c);
        return c;
    }
}
#pragma warning restore IDE1006
