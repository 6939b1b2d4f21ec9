using System.Collections;
using Game.Core;
using Platform.Core;

namespace Game.Screens;

/// <summary>
/// Walks a running game through every screen of this set, as a player would reach them: the home list, the
/// unlock popups, a level with its hint, the time-up offer, a loss, a win with its photo and the chest room.
/// At each stop, once the frame is drawn, <see cref="Stop"/> is called with the stop's name (a screenshot, a probe).
/// Survives scene loads; starts when the home screen is up and start-up has finished.
/// </summary>
public sealed class ScreenTour : PictureTour
{

    static UiManager? UI => UiManager.instance;
    static LevelBase? Live => LevelManager._currentObjLevel;

    static WaitUntil Playing() => new(() => GameManager._levelState == EnumLevelState.InProgress && Live != null);

    protected override IEnumerator Run()
    {
        yield return new WaitUntil(() => UI?._popupHome is { _isShow: true } && (InitGame.loadComplete || InitGame.Instance == null));
        yield return Yielder.Get(1.5f);
        var home = (PopupHome)UI!._popupHome!;
        yield return At("home");

        var locked = home._elementMiniGameBtns.FirstOrDefault(b => b.GameObject.ActiveSelf && b._isLock);
        if (locked != null)
        {
            locked.TaskOnClick();
            yield return Yielder.Get(0.8f);
            yield return At("unlock-level");
            UI._popupUnlockLv?.Hide();
        }
        home.OnClickUnlockAllLv();
        yield return Yielder.Get(0.8f);
        yield return At("unlock-all");
        UI._popupUnlockAllLv?.Hide();
        yield return Yielder.Get(0.3f);

        // A level with real content that gives keys: level number 2, opened as a win of level 1 would open it
        // (level number 1 never gives keys); else the first unlocked one that is not the test level.
        if (home._elementMiniGameBtns.Length > 1 && home._elementMiniGameBtns[1].GameObject.ActiveSelf)
            LevelManager.instance?.UnlockLevel(2, true);
        var pick = home._elementMiniGameBtns.FirstOrDefault(b => b.GameObject.ActiveSelf && !b._isLock && b._indexGame >= 2 && b._data?._objLevel != TestLevel.TemplateName)
                   ?? home._elementMiniGameBtns.FirstOrDefault(b => b.GameObject.ActiveSelf && !b._isLock && b._data?._objLevel != TestLevel.TemplateName)
                   ?? home._elementMiniGameBtns[0];
        GameManager.instance!.PlayLevel(pick._indexGame);
        yield return Playing();
        yield return Yielder.Get(2f);
        yield return At("in-game");
        // A correct step that carries the key: it grows at the spot, flies through the centre into the bar.
        if (UiCollectKeys.instance is { } bar)
        {
            for (int i = 0; i < 20 && !bar.Flying; i++) bar.CollectKey(new System.Numerics.Vector2(-1.5f, -2f));
            yield return Yielder.Get(1.5f);
            yield return At("key-flight");
            yield return Yielder.Get(2f);
            yield return At("key-bar");
        }
        Live?.ShowHint();
        yield return Yielder.Get(1.2f);
        yield return At("hint");
        if (UI._popupHint is { _isShow: true } hint) hint.Hide();
        yield return Yielder.Get(0.5f);

        // Time runs out: the offer of more time.
        if (Live is { } timed) timed.currentTime = 1;
        yield return new WaitUntil(() => UI._popupAdditionalTime is { _isShow: true });
        yield return Yielder.Get(0.8f);
        yield return At("time-up");
        (UI._popupAdditionalTime as PopupAdditionalTime)?.OnClickReplay();
        yield return Playing();
        yield return Yielder.Get(0.5f);

        // A loss replays by itself.
        Live?.LoseLevel();
        yield return Yielder.Get(0.9f);
        yield return At("lose");
        yield return Playing();
        yield return Yielder.Get(1f);

        // A win with a full key bar: the photo, then the chest room.
        Live?.WinLevel();
        yield return Yielder.Get(6f);
        yield return At("win");
        if (UiCollectKeys.instance is { } keys) { keys._collectedKeys = keys._totalKeys; keys.UpdateKeysUI(); }
        UI.ShowChest();
        yield return Yielder.Get(2.2f);
        yield return At("chest-room");
        if (UI._popupChestRoom is PopupChestRoom room)
        {
            foreach (int i in new[] { 0, 4, 8 })
            {
                room._listChestRoom[i].Tap();
                yield return Yielder.Get(0.9f);
            }
            yield return Yielder.Get(0.6f);
            yield return At("chest-opened");
            yield return Yielder.Get(2.2f);
            room.Hide();
        }
        (UI._PopupWinGame as PopupWinGame)?.OnClickBackHome();
        yield return Yielder.Get(1.5f);
        yield return At("home-after");
        Done = true;
    }
}
