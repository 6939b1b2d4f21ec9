using System.Collections;
using System.Globalization;
using Platform.Core;

namespace Game.Core;

/// <summary>
/// Date-times kept as text in the preference store. They are written in one culture-independent round-trip form
/// (ISO 8601, UTC), so a change of the device language or region never makes them unreadable; a text that does
/// not parse counts as absent.
/// </summary>
public static class DateTimeManager
{
    public static string Format(DateTime time) => time.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime time)
    {
        if (!string.IsNullOrWhiteSpace(text)
            && DateTime.TryParseExact(text.Trim(), "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time))
        {
            time = time.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(time, DateTimeKind.Utc) : time.ToUniversalTime();
            return true;
        }
        time = default;
        return false;
    }

    public static void SaveTime(string key, DateTime time) => PrefData.Store.SetString(key, Format(time));

    /// <summary>The stored moment, or <paramref name="now"/> when the key is absent or its text unreadable.</summary>
    public static DateTime LoadTime(string key, DateTime now)
        => PrefData.Store.HasKey(key) && TryParse(PrefData.Store.GetString(key), out var t) ? t : now;

    /// <summary>Whether the key holds a readable moment.</summary>
    public static bool TryLoadTime(string key, out DateTime time)
    {
        time = default;
        return PrefData.Store.HasKey(key) && TryParse(PrefData.Store.GetString(key), out time);
    }
}

/// <summary>Advances the 7-day daily prize once per elapsed day and tells the home screen whether it is unclaimed.</summary>
public sealed class RewardManager : Component
{
#pragma warning disable IDE1006
    public static RewardManager? Instance { get; private set; }
    public string keyDailyMonth = PrefData.KeyLastLoginTime;

    public static int DailyPrizePosition { get => PrefData.DailyPrizePosition; set => PrefData.DailyPrizePosition = value; }

    /// <summary>Writing first raises the daily badge event with the negated value, then stores it.</summary>
    public static bool ReceivedDailyPrize
    {
        get => PrefData.ReceivedDailyPrize;
        set { GameEvent.RaiseNotifyDaily(!value); PrefData.ReceivedDailyPrize = value; }
    }
#pragma warning restore IDE1006

    protected override void Awake() => Instance = this;

    DateTime Now => Clock.UtcNow();

    public void CheckRw() => OnGame();

    public void OnGame()
    {
        if (HasOneDayPassed())
        {
            ReceivedDailyPrize = false;
            int position = DailyPrizePosition + 1;
            if (position > 7) position = 1;
            DailyPrizePosition = position;
        }
        GameEvent.RaiseNotifyDaily(!ReceivedDailyPrize);
    }

    /// <summary>
    /// True when at least 24 hours passed since the stored day start (or none is stored, or it is unreadable);
    /// the day start then becomes now. Several days of absence count as one.
    /// </summary>
    public bool HasOneDayPassed()
    {
        var now = Now;
        if (DateTimeManager.TryLoadTime(keyDailyMonth, out var last) && (now - last).TotalDays < 1) return false;
        DateTimeManager.SaveTime(keyDailyMonth, now);
        return true;
    }

    public void ClamRewardDaily() => ReceivedDailyPrize = true;

    /// <summary>A new run finds no manager of an earlier world.</summary>
    internal static void ResetStatics() => Instance = null;
}

/// <summary>Keeps the unlock of all levels active for 24 hours after it was earned, across restarts.</summary>
public sealed class UnlockLevelManager : Component
{
#pragma warning disable IDE1006
    public static UnlockLevelManager? instance { get; private set; }
    public static bool _isAllUnlocked;
    public const string AllUnlockTimeKey = PrefData.KeyAllUnlockTime;
    public TimeSpan unlockDuration = TimeSpan.FromHours(24);
#pragma warning restore IDE1006

    protected override void Awake() => instance = this;

    /// <summary>A new run finds no manager of an earlier world.</summary>
    internal static void ResetStatics() => instance = null;

    public void CheckUnlockAll()
    {
        _isAllUnlocked = IsAllUnlocked();
        GameEvent.RaiseUpdateAllLevel();
    }

    public void UnlockAllFor24Hours()
    {
        DateTimeManager.SaveTime(AllUnlockTimeKey, Clock.UtcNow());
        PrefData.Store.Save();
        _isAllUnlocked = IsAllUnlocked();
        GameEvent.RaiseUpdateAllLevel();
    }

    /// <summary>
    /// Active while no more than 24 hours passed since the grant (a grant stored in the future, after the clock was
    /// set back, is active too). An expired grant is deleted; an unreadable one is left alone and unlocks nothing.
    /// </summary>
    public bool IsAllUnlocked()
    {
        var store = PrefData.Store;
        if (store.HasKey(AllUnlockTimeKey) && DateTimeManager.TryParse(store.GetString(AllUnlockTimeKey), out var granted))
        {
            var elapsed = Clock.UtcNow() - granted;
            if (elapsed <= unlockDuration)
            {
                double remaining = Math.Floor((unlockDuration - elapsed).TotalSeconds);
                StartRoutine(Expiry((float)remaining));
                return true;
            }
            store.DeleteKey(AllUnlockTimeKey);
        }
        return false;
    }

    IEnumerator Expiry(float timeRemaining)
    {
        yield return Yielder.NewWaitForSeconds(timeRemaining + 1f);
        _isAllUnlocked = IsAllUnlocked();
        GameEvent.RaiseUpdateAllLevel();
    }
}
