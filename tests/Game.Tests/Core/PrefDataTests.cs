/*
 * Checks the stored settings: their defaults, their key names, how integers become booleans and
 * how remote numbers are clamped. PrefData is static and works through its Store, so the
 * constructor, which xUnit runs before each test, installs an empty in-memory store and clears the
 * static events. The assembly attribute turns off parallel running for the whole test assembly,
 * because tests that share such statics would disturb one another.
 */
using Game.Core;
using Platform.Prefs;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests.Core;

public sealed class PrefDataTests
{
    readonly MemoryPreferences _store = new();
    public PrefDataTests() { PrefData.Store = _store; GameEvent.ClearAll(); }

    [Fact]
    public void Fresh_store_reads_every_default_and_writes_nothing()
    {
        Assert.True(PrefData.IsSoundOn);
        Assert.True(PrefData.IsMusicOn);
        Assert.Equal(-1, PrefData.LanguageIndex);
        Assert.Equal(0, PrefData.DailyPrizePosition);
        Assert.False(PrefData.ReceivedDailyPrize);
        Assert.True(PrefData.FirstTimeOpeningTheGame);
        Assert.Equal(0, PrefData.amount_hint);
        Assert.False(PrefData.show_rate);
        Assert.True(PrefData.GetLockGameID(5));
        Assert.False(PrefData.GetCompleteGameID(5));
        Assert.Equal(20, PrefData.inter_ad_capping_time);
        Assert.Equal(20, PrefData.open_ad_capping_time);
        Assert.Equal(30, PrefData.collap_banner_capping_time);
        Assert.Equal(6, PrefData.collap_banner_life_time);
        Assert.Equal(80, PrefData.ad_break_capping_time);
        Assert.Equal(3, PrefData.distance_between_native_ads);
        Assert.True(PrefData.banner_ad_on_off && PrefData.inter_ad_on_off && PrefData.open_ad_on_off
            && PrefData.collap_banner_ad_on_off && PrefData.mrec_banner_ad_on_off && PrefData.native_ad_on_off
            && PrefData.change_text_to_speed);
        Assert.Equal(PrefData.DefaultLevels, PrefData.levels);
        // The getters above have already run, so a missing key shows that reading a default does
        // not store it.
        foreach (var k in PrefData.RemoteKeys) Assert.False(_store.HasKey(k));
    }

    [Fact]
    public void Default_play_order_names_each_entry_once()
    {
        // Sorted, the entries must equal 1 to 33, so a missing, repeated or out-of-range number
        // fails, and int.Parse rejects stray text.
        var entries = PrefData.DefaultLevels.Split(',').Select(int.Parse).OrderBy(x => x);
        Assert.Equal(Enumerable.Range(1, 33), entries);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Booleans_read_true_only_at_one(int stored, bool expected)
    {
        // Writing under the raw keys pins the key names as well as the rule. A stored 2 reads as
        // false, so the getter compares with 1 and does not test for non-zero.
        _store.SetInt("key_sound", stored);
        _store.SetInt("key_complete_game_7", stored);
        Assert.Equal(expected, PrefData.IsSoundOn);
        Assert.Equal(expected, PrefData.GetCompleteGameID(7));
    }

    [Fact]
    public void Lock_flag_is_inverted_and_per_level_keys_have_no_separator()
    {
        PrefData.SetLockGameID(12, false);
        // The stored number means "unlocked": setting the lock to false stores 1, setting it to
        // true stores 0. Changing the key or its sense would misread existing saves.
        Assert.Equal(1, _store.GetInt("key_lock_game_12"));
        Assert.False(PrefData.GetLockGameID(12));
        PrefData.SetLockGameID(12, true);
        Assert.Equal(0, _store.GetInt("key_lock_game_12"));
        Assert.True(PrefData.GetLockGameID(12));
        _store.SetInt("key_lock_game_3", 2); // anything but 0 reads as unlocked
        Assert.False(PrefData.GetLockGameID(3));

        PrefData.SetCompleteFirstGameID(4);
        PrefData.SetRecentlyStatus(4, 2);
        Assert.Equal(1, _store.GetInt("complete_first_4"));
        Assert.Equal(2, _store.GetInt("recently_status_4"));
        Assert.False(_store.HasKey("key_lock_game_1"));
    }

    [Fact]
    public void Amount_setters_raise_the_item_event_on_every_write_and_keep_negatives()
    {
        int raised = 0;
        GameEvent.onChangeItemSp += () => raised++;
        PrefData.amount_hint = 2;
        PrefData.amount_hint = 2;
        PrefData.amount_add_time = -3;
        // Three writes give three events: writing 2 over 2 raises one as well, and so does the
        // negative amount.
        Assert.Equal(3, raised);
        Assert.Equal(-3, PrefData.amount_add_time);
    }

    [Theory]
    [InlineData(45L, 45)]
    [InlineData(-7L, -7)]
    [InlineData(4294967301L, int.MaxValue)] // 2^32 + 5 would wrap to 5
    [InlineData(-4294967301L, int.MinValue)]
    public void Remote_numbers_saturate_at_the_int_range(long remote, int stored)
        => Assert.Equal(stored, PrefData.ClampToInt32(remote));
}
