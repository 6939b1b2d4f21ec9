using Game.Core;
using Platform.Core;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// The screen registry of the game scene: one reference to each panel, the blocking list that covers the home
/// list and the MREC list, and the moves between the home screen and a level.
/// </summary>
public sealed class UiManager : Component
{
    public static UiManager? instance { get; private set; }

    // Panels, assigned by the scene. Panels whose screens are built elsewhere are typed by their base and
    // reached through the interface the core needs from them.
    public PopupBase? _popupHome;
    public PopupBase? _popupGamePlay;
    public PopupBase? _PopupWinGame;
    public PopupBase? _PopupLoseGame;
    public PopupLoading? _popupLoading;
    public PopupBase? _popupAdditionalTime;
    public PopupBase? _popupSetting;
    public PopupBase? _popupUnlockLv;
    public PopupBase? _popupUnlockAllLv;
    public PopupBase? _popupLocalization;
    public PopupNoInternet? _popupNoInterNet;
    public PopupBase? _popupAdsBreak;
    public PopupBase? _popupDaily;
    public PopupBase? _popupChestRoom;
    public PopupNotife? _popupNotife;
    public PopupBase? _popupHint;
    /// <summary>The floating "+Ns" text that flies to the countdown when time is added.</summary>
    public GameObject? _effAddTime;

    /// <summary>The MREC list: popups after whose closing the MREC may have to stay up.</summary>
    public readonly List<PopupBase> _popupAll = new();
    /// <summary>The blocking list: popups that cover the home screen's level list.</summary>
    public readonly List<PopupBase> _popups = new();

    public IHomeScreen? Home => _popupHome as IHomeScreen;
    public IGamePlayScreen? GamePlay => _popupGamePlay as IGamePlayScreen;

    protected override void Awake()
    {
        instance = this;
        _popups.Clear();
        _popupAll.Clear();
        AddIf(_popups, _popupLoading, _popupSetting, _popupUnlockLv, _popupUnlockAllLv, _popupNoInterNet, _popupAdsBreak, _popupDaily);
        AddIf(_popupAll, _popupLoading, _popupDaily, _PopupWinGame, _popupChestRoom);
        _popupNotife?.Init();
        _popupHint?.Init();
    }

    static void AddIf(List<PopupBase> list, params PopupBase?[] popups)
    {
        foreach (var p in popups) if (p != null) list.Add(p);
    }

    /// <summary>Hands the catalogue to the home screen, then shows it.</summary>
    public void StartGame(SO_DataListLevel dataListLevels)
    {
        Home?.Init(dataListLevels);
        _popupHome?.Show(null);
    }

    /// <summary>Shows the in-game screen with (level data, level number), then hides the home screen.</summary>
    public void PlayOneLevel(int indexLevel)
    {
        var data = LevelManager._currentObjLevel?._DataLevel;
        _popupGamePlay?.Show((data, indexLevel));
        _popupHome?.Hide();
    }

    /// <summary>Hides the notice and in-game screens, shows home and reports the gameplay session.</summary>
    public void ExitOneLevel()
    {
        _popupNotife?.Hide();
        _popupGamePlay?.Hide();
        _popupHome?.Show(null);
        var analytics = AdsHub.Analytics;
        int length = (int)(Clock.Time - analytics.sessionTimeGP);
        analytics.sessionTimeGP = length;
        try { analytics.PvSessionLog(length, "gameplay", GameManager._currentLevel); }
        catch (Exception e) { World.Log.Error($"Session report failed: {e}"); }
    }

    public bool CheckPopupShow()
    {
        foreach (var p in _popups) if (p._isShow) return true;
        return false;
    }

    public bool CheckPopupShowMrec()
    {
        foreach (var p in _popupAll) if (p.hasMRec && p._isShow) return true;
        return false;
    }

    public void ShowChest() => _popupChestRoom?.Show(null);

    public void EnableNativeAdsCollider(bool enable) => Home?.EnableNativeAdsCollider(enable);

    internal static void ResetStatics() => instance = null;
}
#pragma warning restore IDE1006
