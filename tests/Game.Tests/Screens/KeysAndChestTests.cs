/*
 * Tests how keys are earned in a level and spent on chests. Bar opens a level and overrides its
 * key settings, and Act then plays steps one by one, letting each key finish its flight, since a
 * key is counted on landing. For the chest room, OpenRoom installs a random source before showing
 * the popup and Open taps one chest; seeded or scripted draws make the rewards repeatable. Rewards
 * are read from the static PrefData stocks, and waits run on the fixture's host, not in real time.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Platform.Core;

namespace Game.Tests.Screens;

public sealed class KeysAndChestTests
{
    /// <summary>A key bar on its own, with the level number and the live level's key settings faked.</summary>
    static (ScreenFixture F, UiCollectKeys Keys) Bar(int level, int totalSelects)
    {
        var f = new ScreenFixture(catalogueSize: 3).StartHome();
        // Opening levels 2 and 3 needs them unlocked first.
        for (int i = 1; i <= 3; i++) PrefData.SetLockGameID(i, false);
        // The catalogue has three levels, so a higher one such as 7 opens level 3 and the number
        // is then overwritten. The key rules go by that number.
        f.OpenLevel(Math.Min(level, 3));
        GameManager._currentLevel = level;
        var keys = UiCollectKeys.instance!;
        Assert.Same(keys, ScreenHooks.KeyCollector);
        // These replace the values the level set up for itself. The bar is reset last, with the
        // same total, so that counting starts again from them.
        f.Test._totalSelects = totalSelects;
        f.Test._canCollkey = true;
        keys.ResetCollectKey(totalSelects);
        return (f, keys);
    }

    static void Act(ScreenFixture f, UiCollectKeys keys, int times)
    {
        // 3.5 seconds lets a launched key land, so the count is settled before the next step.
        for (int i = 0; i < times; i++) { keys.CollectKey(Vector2.Zero); f.Host.RunSeconds(3.5f); }
    }

    [Fact]
    public void Level_one_never_gives_keys()
    {
        var (f, keys) = Bar(1, 9);
        Act(f, keys, 9);
        Assert.Equal(0, keys._collectedKeys);
    }

    [Fact]
    public void Level_two_gives_a_key_every_third_step_up_to_a_full_bar()
    {
        var (f, keys) = Bar(2, 9);
        var counts = new List<int>();
        for (int i = 0; i < 12; i++) { Act(f, keys, 1); counts.Add(keys._collectedKeys); }
        // A total of 9 steps gives keys at steps 3, 6 and 9. Steps 10 to 12 add nothing, as the
        // bar is full at 3.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 3 }, counts);
        Assert.True(keys.CheckCollectEnough());
        Assert.True(keys.keys.All(k => k.ActiveSelf));
    }

    [Fact]
    public void Level_two_with_fewer_than_three_steps_gives_none()
    {
        // Nine steps give a key on each third one and three steps give one at once, which fits an
        // interval of total / 3. For 2 that is 0 in whole numbers, and no key may come of it.
        var (f, keys) = Bar(2, 2);
        Act(f, keys, 4);
        Assert.Equal(0, keys._collectedKeys);
    }

    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 2, 3)]
    [InlineData(7, 1, 2)]
    public void Later_levels_give_one_key_at_the_chosen_step_once_per_start(int level, int index, int keyAtStep)
    {
        var (f, keys) = Bar(level, 5);
        // The index counts from zero: index 2 gives its key at step 3. The key clears _canCollkey,
        // which keeps the later steps from giving another.
        f.Test._indexCollkey = index;
        for (int step = 1; step <= 5; step++)
        {
            Act(f, keys, 1);
            Assert.Equal(step >= keyAtStep ? 1 : 0, keys._collectedKeys);
        }
        Assert.False(f.Test._canCollkey);
    }

    [Fact]
    public void A_second_key_during_a_flight_lands_the_first_at_once_and_both_count()
    {
        var (f, keys) = Bar(2, 3);
        keys.CollectKey(Vector2.Zero);
        f.Host.RunSeconds(1f);
        Assert.True(keys.Flying);
        Assert.Equal(0, keys._collectedKeys);
        keys.ResetCollectKey(3); // a new start of the level: the next step gives a key again
        keys.CollectKey(Vector2.Zero);
        Assert.Equal(1, keys._collectedKeys);
        f.Host.RunSeconds(3.5f);
        Assert.Equal(2, keys._collectedKeys);
    }

    [Fact]
    public void A_key_in_flight_counts_when_the_bar_is_hidden()
    {
        var (f, keys) = Bar(2, 3);
        keys.CollectKey(Vector2.Zero);
        f.Host.RunSeconds(0.5f);
        // Half a second in, the key is still flying. Leaving the level hides the bar, and the key
        // must be counted then or it would be lost.
        f.GM.ExitLevel();
        f.Host.Step(2);
        Assert.Equal(1, keys._collectedKeys);
    }

    // ---- chest room -------------------------------------------------------------------------

    static PopupChestRoom OpenRoom(ScreenFixture f, IRandomSource random)
    {
        var room = f.Chest;
        // The source has to be in place before chests are opened, as their draws come from it. The
        // two seconds then let the room finish appearing.
        room.Random = random;
        room.Show(null);
        f.Host.RunSeconds(2f);
        return room;
    }

    static void Open(ScreenFixture f, PopupChestRoom room, int chest)
    {
        room._listChestRoom[chest].Tap();
        f.Host.RunSeconds(0.8f);
    }

    [Fact]
    public void Draws_with_a_seeded_source_repeat_and_never_give_three_rewards_per_set()
    {
        List<EnumReward> Run(int seed)
        {
            var f = new ScreenFixture().StartHome();
            var room = OpenRoom(f, new SeededRandom(seed));
            var kinds = new List<EnumReward>();
            for (int set = 0; set < 3; set++)
            {
                // The stocks add up over the sets, so each set is judged by the difference: of
                // three chests, one or two give a reward.
                int before = PrefData.amount_hint + PrefData.amount_add_time;
                for (int k = 0; k < 3; k++) Open(f, room, set * 3 + k);
                int given = PrefData.amount_hint + PrefData.amount_add_time - before;
                Assert.InRange(given, 1, 2);
                // An empty chest hides its amount text. EnumReward.hint here marks any chest that
                // shows an amount, so the list compares filled against empty chests.
                for (int k = 0; k < 3; k++) kinds.Add(room._listChestRoom[set * 3 + k]._txtAmount!.GameObject.ActiveSelf ? EnumReward.hint : EnumReward.none);
                f.Host.RunSeconds(2.1f);
                // Three keys are spent per set, so more are fetched through the button after the
                // first two sets. After the third all nine chests are open, and the room offers to
                // close instead.
                if (set < 2) { Assert.True(room.GetKeyShown); f.Click(room.btnGetKey); f.Host.RunSeconds(0.5f); }
            }
            f.Host.RunSeconds(0.1f);
            Assert.True(room.CloseShown);
            Assert.False(room.GetKeyShown);
            Assert.Equal(0, room.maxNumberGift);
            return kinds;
        }
        Assert.Equal(Run(1234), Run(1234));
    }

    [Fact]
    public void A_set_that_gave_nothing_ends_with_a_hint_and_odds_follow_the_two_draws()
    {
        var f = new ScreenFixture().StartHome();
        // Draws: 0.5 then 0.9 → nothing; 0.5 then 0.95 → nothing; the last key gives a hint without drawing.
        var random = new ScriptedRandom(0.5f, 0.9f, 0.5f, 0.95f);
        var room = OpenRoom(f, random);
        for (int k = 0; k < 3; k++) Open(f, room, k);
        Assert.Equal(1, PrefData.amount_hint);
        Assert.Equal(0, PrefData.amount_add_time);
        // Two draws for each of the first two chests and none for the third: 2 + 2 + 0 = 4.
        Assert.Equal(4, random.Draws);

        // A new fixture starts with empty stocks, so the hint won above does not count towards the
        // totals below.
        var g = new ScreenFixture().StartHome();
        var room2 = OpenRoom(g, new ScriptedRandom(0.1f, 0.5f, 0.6f));
        for (int k = 0; k < 3; k++) Open(g, room2, k);
        // hint (below 0.3), time (0.5 then 0.6 < 0.7), and the third is empty: two rewards at most
        Assert.Equal(1, PrefData.amount_hint);
        Assert.Equal(1, PrefData.amount_add_time);
        Assert.False(room2._listChestRoom[2]._txtAmount!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_the_room_spends_the_keys_and_a_chest_opens_once()
    {
        var f = new ScreenFixture().StartHome();
        var keys = UiCollectKeys.instance;
        var room = OpenRoom(f, new SeededRandom(3));
        Open(f, room, 4);
        Assert.False(room._listChestRoom[4].IsBound);
        Assert.Equal(8, room.maxNumberGift);
        // Three keys on entry less one for the chest opened leaves 2, just as 9 - 1 leaves 8
        // unopened chests.
        Assert.Equal(2, room.QueueIconKey.Count);
        f.Ads.RewardSucceeds = false;
        // These use up the last two keys, which is what brings up the button for more. The ad is
        // set to fail, so the button stays and a notice appears.
        Open(f, room, 0); Open(f, room, 1);
        f.Host.RunSeconds(2.1f);
        f.Click(room.btnGetKey);
        Assert.True(room.GetKeyShown);
        Assert.True(PopupNotife.instance!.CenterVisible);
        f.Host.RunSeconds(3.1f);
        Assert.True(room.CloseShown);
        // The bar was looked up before the room opened and may not exist, since no level was
        // started here.
        if (keys != null) Assert.Equal(0, keys._collectedKeys);
    }
}
