/*
 * Drives the settings popup through a SettingsFixture and reads back what a click changed: the
 * stored preference, the drawn switch and the mute state of the audio sources. The audio sources
 * come from the static SoundHome and SoundMiniGame instances, so a helper call reads whichever
 * instances are current at that moment. The remaining tests follow the popup's open state into the
 * home list's native ads, and the consent flag into the privacy button and the popup height.
 */
using Game.Core;
using Game.Screens;
using Game.Tests.Screens;
using Platform.Core;
using Platform.Prefs;
using Platform.Ui;

namespace Game.Tests.Settings;

public sealed class SettingsTests
{
    /// <summary>
    /// The consent flag can be changed after the popup exists, and the counter shows that one click
    /// opens the form exactly once.
    /// </summary>
    sealed class FakePrivacy : IPrivacyOptions
    {
        public bool GDPR_OK { get; set; }
        public int FormsShown;
        public void ShowPrivacyOptionsForm() => FormsShown++;
    }

    static IEnumerable<IGameAudioSource> Music() => new[] { SoundHome.instance!.musicSource! };
    static IEnumerable<IGameAudioSource> Effects()
        => SoundHome.instance!.soundSources.Concat(SoundHome.instance.loopSources)
            .Concat(SoundMiniGame.instance!.soundSources).Concat(SoundMiniGame.instance.loopSources);

    /// <summary>
    /// The sign of the knob's X tells the state: plus KnobOffset is on, minus KnobOffset is off.
    /// </summary>
    static float KnobX(Image? knob) => ScreenKit.Rect(knob!.GameObject).AnchoredPosition.X;

    [Fact]
    public void Toggles_draw_store_and_reach_both_sound_sets_and_survive_a_restart()
    {
        var s = new SettingsFixture();
        var p = s.Setting;
        p.Show(null);
        Assert.Equal(PopupSetting.KnobOffset, KnobX(p._iconStateMusic));
        Assert.Same(p._spOn, p._iconStateMusic!.Sprite);
        Assert.All(Music().Concat(Effects()), a => Assert.False(a.Mute));

        s.Click(p._btnMusic);
        Assert.False(PrefData.IsMusicOn);
        Assert.Same(p._spOff, p._iconStateMusic.Sprite);
        Assert.Equal(-PopupSetting.KnobOffset, KnobX(p._iconStateMusic));
        Assert.All(Music(), a => Assert.True(a.Mute));
        Assert.All(Effects(), a => Assert.False(a.Mute));
        // The sound knob must stay at its on position, which shows that the two switches do not
        // share state.
        Assert.Equal(PopupSetting.KnobOffset, KnobX(p._iconStateSound));

        s.Click(p._btnSound);
        Assert.False(PrefData.IsSoundOn);
        Assert.Equal(-PopupSetting.KnobOffset, KnobX(p._iconStateSound));
        Assert.All(Effects(), a => Assert.True(a.Mute));

        // a restart with the same stored values starts muted and draws both switches off
        int music = s.F.Store.GetInt(PrefData.KeyMusic, -1), sound = s.F.Store.GetInt(PrefData.KeySound, -1);
        var again = new SettingsFixture(prefs: st => { st.SetInt(PrefData.KeyMusic, music); st.SetInt(PrefData.KeySound, sound); });
        // Mute is checked before Show, so it must come from building the fixture with the stored
        // values and not from opening the popup.
        Assert.All(Music().Concat(Effects()), a => Assert.True(a.Mute));
        again.Setting.Show(null);
        Assert.Equal(-PopupSetting.KnobOffset, KnobX(again.Setting._iconStateMusic));
        Assert.Same(again.Setting._spOff, again.Setting._iconStateSound!.Sprite);

        again.Click(again.Setting._btnMusic);
        Assert.True(PrefData.IsMusicOn);
        Assert.All(Music(), a => Assert.False(a.Mute));
        // Only music was switched back on, so the effects must keep the muted state they started
        // with.
        Assert.All(Effects(), a => Assert.True(a.Mute));
    }

    [Fact]
    public void Opening_covers_the_home_list_and_closing_by_the_close_button_gives_it_back()
    {
        var s = new SettingsFixture();
        var home = s.F.Home;
        s.Click(home._btnSetting);
        Assert.True(s.Setting._isShow);
        Assert.True(s.UI.CheckPopupShow());
        // Assert.All passes on an empty list, so without this check the ad assertions below could
        // succeed while testing nothing.
        Assert.NotEmpty(home.nativeAds);
        Assert.All(home.nativeAds, n => Assert.False(n.CheckColNativeAds()));
        s.Click(s.Setting._btnCloseSetting);
        Assert.False(s.Setting._isShow);
        Assert.False(s.UI.CheckPopupShow());
        Assert.All(home.nativeAds, n => Assert.True(n.CheckColNativeAds()));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Privacy_button_only_when_consent_applied_at_creation(bool consent, bool shown)
    {
        var privacy = new FakePrivacy { GDPR_OK = consent };
        var s = new SettingsFixture(privacy: privacy);
        s.Setting.Show(null);
        // a later change does not matter: the button follows the state when the screen was first created
        privacy.GDPR_OK = !consent;
        // The popup is hidden and shown again so that a flag read on every Show would be noticed.
        // With consent false at creation the flag is now true, yet the button must stay hidden.
        s.Setting.Hide();
        s.Setting.Show(null);
        Assert.Equal(shown, s.Setting.btnCMP!.GameObject.ActiveSelf);
        float height = ScreenKit.Rect(s.Setting._main!.GameObject).SizeDelta.Y;
        Assert.Equal(shown ? PopupSetting.HeightWithPrivacy : PopupSetting.HeightWithoutPrivacy, height);
        if (!shown) return;
        s.Click(s.Setting.btnCMP);
        Assert.Equal(1, privacy.FormsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void By_default_the_button_follows_the_consent_managers_flag(bool flag)
    {
        // The flag is static and is read when no privacy object is passed in, so it has to be set
        // before the fixture is built. The finally block puts it back to false to keep it from
        // leaking into other tests.
        Game.Ads.Consent.CMPManager.GDPR_OK = flag;
        try
        {
            var s = new SettingsFixture();
            s.Setting.Show(null);
            Assert.Equal(flag, s.Setting.btnCMP!.GameObject.ActiveSelf);
        }
        finally { Game.Ads.Consent.CMPManager.GDPR_OK = false; }
    }
}
