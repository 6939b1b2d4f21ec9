using System.Globalization;
using System.Numerics;
using Game.Screens;
using Platform.Core;

namespace Game.Core;

/// <summary>
/// A panel the game scene needs before its real screen exists: it opens and closes like any popup and counts
/// how often, so the lifecycle runs end to end. The real screens replace these in the scene.
/// </summary>
public class PlaceholderPopup : PopupBase
{
    public int ShowCount { get; private set; }
    public object? LastData { get; private set; }
    public override void Show(object? data) { ShowCount++; LastData = data; base.Show(data); }
}

/// <summary>Stand-in home screen: builds the play order from the stored "levels" text and refreshes nothing.</summary>
public sealed class PlaceholderHomeScreen : PlaceholderPopup, IHomeScreen
{
    readonly List<int> _intList = new();
    public IReadOnlyList<int> intList => _intList;
    public bool NativeAdsEnabled { get; private set; } = true;
    public List<int> Completed { get; } = new();
    public List<int> Unlocked { get; } = new();
    /// <summary>Raised after the list was built or a button changed, so drawn buttons can refresh.</summary>
    public event Action? Changed;

    public void Init(SO_DataListLevel catalogue)
    {
        _intList.Clear();
        int count = catalogue.Count;
        var parts = PrefData.levels.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        bool ok = parts.Length > 0;
        foreach (var p in parts)
        {
            if (int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) _intList.Add(n);
            else ok = false;
        }
        if (!ok) { _intList.Clear(); }
        for (int k = _intList.Count + 1; k <= count; k++) _intList.Add(k);
        PrefData.SetLockGameID(1, false);
        for (int i = 0; i < Math.Min(count, _intList.Count); i++)
        {
            var e = catalogue.Entry(_intList[i]);
            if (e != null && !e.so_isLock) PrefData.SetLockGameID(i + 1, false);
        }
        Changed?.Invoke();
    }

    public void CompleteLevel(int indexGame, bool setValues)
    {
        if (setValues) PrefData.SetCompleteGameID(indexGame, true);
        Completed.Add(indexGame);
        Changed?.Invoke();
    }

    public void UnlockLevel(int indexGame) { Unlocked.Add(indexGame); Changed?.Invoke(); }
    public void EnableNativeAdsCollider(bool enable) => NativeAdsEnabled = enable;
}

/// <summary>Stand-in in-game screen: keeps the countdown value and the free-hint flag.</summary>
public sealed class PlaceholderGamePlayScreen : PlaceholderPopup, IGamePlayScreen
{
    public int ShownTime { get; private set; } = -1;
    public bool FreeHint { get; private set; }
    public Vector3 TimeTextWorldPosition { get; set; } = new(0, 5, 0);
    public void UpdateTime(int time) => ShownTime = time;
    public void SetFreeHint(bool isShow) => FreeHint = isShow;
    public override void Show(object? data) { base.Show(data); AdsHub.Analytics.sessionTimeGP = (float)Clock.Time; }
}

/// <summary>Stand-in hint screen: pauses the level while its text is up.</summary>
public sealed class PlaceholderHintScreen : PlaceholderPopup, IHintScreen
{
    public string? Text { get; private set; }
    public void Show(string text)
    {
        Text = text;
        Show((object)text);
        GameManager.instance?.SetLevelState(EnumLevelState.Pause);
    }

    public override void Hide()
    {
        base.Hide();
        if (GameManager._levelState == EnumLevelState.Pause) GameManager.instance?.SetLevelState(EnumLevelState.InProgress);
    }
}

/// <summary>A plain text holder for stand-in texts (the fly-in seconds).</summary>
public sealed class TextHolder : Component, ITextView
{
    public string Text { get; set; } = "";
}

/// <summary>A plain fill holder for the loading bar when no interface image exists.</summary>
public sealed class FillHolder : Component, IFillView
{
    public float FillAmount { get; set; }
}
