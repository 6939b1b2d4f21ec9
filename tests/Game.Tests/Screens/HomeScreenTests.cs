/*
 * Covers the home screen from the play order to the buttons and native ad slots built from it. The
 * first tests call PlayOrder directly with order texts; the others build a ScreenFixture, whose
 * prefs and catalogue must be set before StartHome because the build reads them. After that, taps
 * and raised events drive the screen, and the tests read back button state, stored prefs, popups
 * and recorded interstitials. PrefData, GameManager and UnlockLevelManager are static, so the
 * state checked there is shared and not owned by one screen.
 */
using Game.Core;
using Game.Screens;
using Platform.Core;

namespace Game.Tests.Screens;

public sealed class HomeScreenTests
{
    /// <summary>
    /// Both ends are included: Range(3, 33) has 33 - 3 + 1 = 31 numbers.
    /// </summary>
    static List<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToList();

    /// <summary>
    /// Padding goes by position, not by which numbers are missing. "33,1" fills positions one and
    /// two, then positions 3 to 33 get their own numbers: 2 + 31 = 33 entries, with 33 present
    /// twice and 2 absent.
    /// </summary>
    public static TheoryData<string, int[]> Orders => new()
    {
        // no comma: the order stays 1..33
        { "5", Range(1, 33).ToArray() },
        { "", Range(1, 33).ToArray() },
        // padded with the missing positions
        { "1,2,3", Range(1, 33).ToArray() },
        { "33,1", new[] { 33, 1 }.Concat(Range(3, 33)).ToArray() },
        // a part that is not a number, or names no position: the whole order falls back
        { "1,x,3", Range(1, 33).ToArray() },
        { "1,,3", Range(1, 33).ToArray() },
        { "1,34,3", Range(1, 33).ToArray() },
        { "0,2", Range(1, 33).ToArray() },
        { "-4,2", Range(1, 33).ToArray() },
        { "2,1,3", new[] { 2, 1 }.Concat(Range(3, 33)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Play_order_from_the_remote_text(string text, int[] expected)
    {
        // The second argument is the order to fall back on and the last is the number of
        // positions. The result is still text, so it is parsed before comparing.
        var levels = PlayOrder.ReveseLevels(text, PlayOrder.Ascending(33), 33);
        Assert.Equal(expected, PlayOrder.ConvertStringToIntList(levels));
    }

    [Fact]
    public void More_parts_than_entries_use_only_the_first_catalogue_size_parts()
    {
        // 34 - i counts down from 33 to 1, and three surplus parts follow. intList keeps all 36,
        // but there are buttons for just the first 33.
        var text = string.Join(",", Range(1, 33).Select(i => 34 - i).Concat(new[] { 1, 2, 3 }));
        var f = new ScreenFixture(catalogueSize: 33, prefs: s => s.SetString(PrefData.KeyLevels, text)).StartHome();
        Assert.Equal(36, f.Home.intList.Count);
        var shown = f.Home._elementMiniGameBtns.Where(b => b.GameObject.ActiveSelf).Select(b => b._data!.index).ToList();
        Assert.Equal(Range(1, 33).Select(i => 34 - i), shown);
    }

    [Fact]
    public void Unparsable_texts_are_skipped_with_a_warning()
    {
        var log = new MemoryLog();
        Assert.Equal(new[] { 1, 3 }, PlayOrder.ConvertStringToIntList(new[] { "1", "x", "3" }, log));
        Assert.True(log.Contains("Unable to parse part: x"));
    }

    [Fact]
    public void Default_order_maps_slots_to_entries_and_a_short_catalogue_falls_back_to_its_own_order()
    {
        var full = new ScreenFixture(catalogueSize: 33).StartHome();
        Assert.Equal(PrefData.DefaultLevels.Split(',').Select(int.Parse), full.Home.intList);
        // Button 1 is the second slot and shows level 29, so buttons get their data through the
        // order and not by their own position.
        Assert.Equal(29, full.Home._elementMiniGameBtns[1]._data!.index);

        var shortList = new ScreenFixture(catalogueSize: 3).StartHome();
        // Take(3) is used because intList may be longer than the catalogue; what matters is that
        // its first three entries name levels that exist.
        Assert.Equal(new[] { 1, 2, 3 }, shortList.Home.intList.Take(3));
        Assert.Equal(3, shortList.Home._elementMiniGameBtns.Count(b => b.GameObject.ActiveSelf));
        Assert.True(shortList.Log.Contains("catalogue order"));
    }

    [Fact]
    public void Level_one_is_unlocked_at_every_build_and_unlockable_data_is_stored_unlocked()
    {
        var f = new ScreenFixture(catalogueSize: 3, prefs: s => s.SetInt(PrefData.PrefixLockGame + "1", 0));
        f.StartHome();
        var b = f.Home._elementMiniGameBtns;
        Assert.False(PrefData.GetLockGameID(1));
        Assert.False(b[0]._isLock);
        Assert.True(b[1]._isLock);
        Assert.True(b[1]._objKey!.ActiveSelf);
        Assert.False(b[0]._objKey!.ActiveSelf);

        var g = new ScreenFixture(catalogueSize: 3);
        // Element 2 of the list is level 3. The flag is cleared before StartHome because the build
        // is what copies it into the stored prefs.
        g.Catalogue.so_dataLevelList[2].so_isLock = false;
        g.StartHome();
        Assert.False(PrefData.GetLockGameID(3));
    }

    [Fact]
    public void Tapping_a_locked_level_opens_the_unlock_popup_and_an_unlocked_one_plays()
    {
        var f = new ScreenFixture(catalogueSize: 3).StartHome();
        var b = f.Home._elementMiniGameBtns;
        // The same handler serves both cases: a locked button hands itself to the unlock popup and
        // the level state stays Selected, while an unlocked one requests a capped interstitial and
        // starts the level.
        b[1].TaskOnClick();
        Assert.True(f.UI._popupUnlockLv!._isShow);
        Assert.Same(b[1], ((PopupUnlockLv)f.UI._popupUnlockLv)._currentElementGame);
        Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
        f.UI._popupUnlockLv.Hide();

        b[0].TaskOnClick();
        Assert.Equal((1, AdsWhere.game_level_start, true), (f.Ads.Interstitials[^1].Level, f.Ads.Interstitials[^1].Where, f.Ads.Interstitials[^1].Capping));
        Assert.Equal(EnumLevelState.Started, GameManager._levelState);
    }

    [Fact]
    public void Completing_marks_the_button_and_timed_unlock_all_shows_every_level_unlocked()
    {
        var f = new ScreenFixture(catalogueSize: 3).StartHome();
        var b = f.Home._elementMiniGameBtns;
        f.Home.CompleteLevel(1, true);
        Assert.True(PrefData.GetCompleteGameID(1));
        Assert.True(b[0]._objComplete!.ActiveSelf);

        // The flag alone changes nothing on screen; buttons read it again when the event is
        // raised. It overrides the stored lock without writing to it, so clearing it and raising
        // the event again locks level 3 once more.
        UnlockLevelManager._isAllUnlocked = true;
        GameEvent.RaiseUpdateAllLevel();
        Assert.False(b[2]._isLock);
        Assert.False(b[2]._objKey!.ActiveSelf);
        Assert.True(PrefData.GetLockGameID(3)); // the stored flag is untouched
        UnlockLevelManager._isAllUnlocked = false;
        GameEvent.RaiseUpdateAllLevel();
        Assert.True(b[2]._isLock);
    }

    /// <summary>
    /// Positions are child indexes that count the slots already placed, so slot k sits at k ×
    /// (distance + 1) - 1. With 33 buttons and distance 3 there are 33 / 3 = 11 slots, the last at
    /// 11 × 4 - 1 = 43. Distance 5 gives 6 slots, the last at 35, and the 3 buttons left over get
    /// none. Zero or less gives no slots.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 7, 11, 15, 19, 23, 27, 31, 35, 39, 43 })]
    [InlineData(0, new int[0])]
    [InlineData(-2, new int[0])]
    [InlineData(5, new[] { 5, 11, 17, 23, 29, 35 })]
    public void Native_slots_follow_every_distance_buttons(int distance, int[] positions)
    {
        Assert.Equal(positions, PlayOrder.NativeSlotPositions(33, distance));
        var f = new ScreenFixture(catalogueSize: 33, prefs: s => s.SetInt(PrefData.KeyDistanceBetweenNativeAds, distance)).StartHome();
        var parent = f.Home.parentNative!;
        // Buttons and slots are children of the same parent, so scanning the children by index
        // checks the real layout against the computed positions.
        var found = Enumerable.Range(0, parent.ChildCount).Where(i => parent.GetChild(i).GameObject.GetComponent<INativeAdSlot>() != null).ToArray();
        Assert.Equal(positions, found);
        Assert.Equal(positions.Length, f.Home.nativeAds.Count);
    }

    [Fact]
    public void Native_slots_off_by_switch_and_touches_follow_the_blocking_popups()
    {
        var off = new ScreenFixture(catalogueSize: 33, prefs: s => s.SetInt(PrefData.KeyNativeAdOnOff, 0)).StartHome();
        Assert.Empty(off.Home.nativeAds);

        var f = new ScreenFixture(catalogueSize: 33).StartHome();
        var slots = f.Home.nativeAds;
        Assert.All(slots, s => Assert.True(s.CheckColNativeAds()));
        // Showing this popup must make each slot refuse touches, and hiding it must give them
        // back, or an ad under the popup could take the tap.
        f.UI._popupUnlockAllLv!.Show(null);
        Assert.All(slots, s => Assert.False(s.CheckColNativeAds()));
        f.UI._popupUnlockAllLv.Hide();
        Assert.All(slots, s => Assert.True(s.CheckColNativeAds()));
    }

    [Fact]
    public void Native_requests_go_to_the_first_slot_until_it_fills_and_cool_down()
    {
        var f = new ScreenFixture(catalogueSize: 33).StartHome();
        var slots = f.Home.nativeAds.Cast<NativeAdSlot>().ToList();
        f.Home.RequestNative();
        Assert.Equal(1, slots[0].Requests);
        Assert.Equal(0, slots[1].Requests);
        f.Home.RequestNative(); // cooling down
        Assert.Equal(1, slots[0].Requests);
        // Long enough for the first slot to fill, so that the next request passes it over and goes
        // on to later slots.
        f.Host.RunSeconds(1.5f);
        Assert.True(slots[0]._hadSet);
        Assert.True(slots[0].AdLoaded!.ActiveSelf);
        f.Home.RequestNative();
        Assert.Equal(1, slots[0].Requests); // a filled slot never asks again
        // Slots that are inactive in the hierarchy are left out, as they are not expected to have
        // been asked.
        Assert.All(slots.Skip(1).Where(s => s.GameObject.ActiveInHierarchy), s => Assert.Equal(1, s.Requests));
    }

    [Fact]
    public void Daily_marker_follows_the_event()
    {
        var f = new ScreenFixture().StartHome();
        GameEvent.RaiseNotifyDaily(true);
        Assert.True(f.Home._iconNotify!.ActiveSelf);
        GameEvent.RaiseNotifyDaily(false);
        Assert.False(f.Home._iconNotify.ActiveSelf);
        f.Click(f.Home._btnUnlockAllLv);
        Assert.True(f.UI._popupUnlockAllLv!._isShow);
    }
}
