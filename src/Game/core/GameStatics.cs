using Game.Screens;

namespace Game.Core;

/// <summary>Puts every static of the game back to a fresh run (a new process, or a new world in tests).</summary>
public static class GameStatics
{
    public static void ResetForNewRun()
    {
        GameManager.ResetStatics();
        LevelManager.ResetStatics();
        AssetSo.ResetStatics();
        InitGame.ResetStatics();
        FireBaseRemote.ResetStatics();
        UnlockLevelManager._isAllUnlocked = false;
        UnlockLevelManager.ResetStatics();
        RewardManager.ResetStatics();
        PopupDaily.ResetStatics();
        PopupLocalization.ResetStatics();
        ObjectBase._currentObjBase = null;
        UiManager.ResetStatics();
        PopupNotife.ResetStatics();
        Consts.Reset();
        ScreenHooks.Reset();
        AdsHub.Reset();
        Game.Ads.AdsAdapter.ResetStatics();
        Game.Ads.VyrLogger.ResetStatics();
        Game.Ads.AdFormatHooks.Reset();
        GameEvent.ClearAll();
        NotificationAndroid.ResetStatics();
        Game.Screens.KX.Rate.RateManager.ResetStatics();
    }
}
