namespace Game.Core;

/// <summary>
/// Static notifications shared across the game. Subscribers add themselves when created or enabled and remove
/// themselves when destroyed or disabled; raising one without subscribers does nothing.
/// </summary>
public static class GameEvent
{
#pragma warning disable IDE1006
    /// <summary>The timed unlock of all levels was checked, granted or ended.</summary>
    public static event Action? onUpdateAllLevel;
    /// <summary>The player picked another language.</summary>
    public static event Action? onChangeLanguage;
    /// <summary>The hint or extra-time stock changed.</summary>
    public static event Action? onChangeItemSp;
    /// <summary>The game manager changed the play state through SetLevelState.</summary>
    public static event Action<EnumLevelState>? onLevelStateChange;
    /// <summary>Show (true) or hide the daily prize badge.</summary>
    public static event Action<bool>? onNotifyDaily;
#pragma warning restore IDE1006

    public static void RaiseUpdateAllLevel() => onUpdateAllLevel?.Invoke();
    public static void RaiseChangeLanguage() => onChangeLanguage?.Invoke();
    public static void RaiseChangeItemSp() => onChangeItemSp?.Invoke();
    public static void RaiseLevelStateChange(EnumLevelState state) => onLevelStateChange?.Invoke(state);
    public static void RaiseNotifyDaily(bool show) => onNotifyDaily?.Invoke(show);

    /// <summary>Drops every subscriber (a fresh game scene, or between tests).</summary>
    public static void ClearAll()
    {
        onUpdateAllLevel = null;
        onChangeLanguage = null;
        onChangeItemSp = null;
        onLevelStateChange = null;
        onNotifyDaily = null;
    }
}
