/*
 * Covers the forced-update check from version comparison through the choice of dialog to the store
 * page that a click opens. CompareVersion and Decide are tested as plain functions; the dialog
 * tests then either let a CorePopupForceUpdate component run for some frames or create the dialog
 * directly. World supplies a host whose desktop store page records the last address opened, so no
 * browser or store is needed. Configuration and app version are set on the component before the
 * host steps, because the check runs in those frames.
 */
using Game.Ads.Update;
using Parvon;
using Platform.Core;

namespace Game.Tests.Consent;

public class ForceUpdateTests
{
    /// <summary>
    /// The first differing part decides: 1.3 beats 1.2.3 because 3 &gt; 2 in the second place. An
    /// unreadable first version gives -1, and an empty part is unreadable rather than zero, so 1..2
    /// does not equal 1.0.2. A part too large for a 32-bit int must still compare as large.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.3", "1.2.3", 1)]
    [InlineData("1.2.3", "1.3", -1)]
    [InlineData("1.2.3.1", "1.2.3", 0)]     // extra parts are ignored
    [InlineData("1.10.0", "1.9.5", 1)]      // numbers, not text
    [InlineData("1.2.x", "1.2.3", -1)]      // unparsable part
    [InlineData("", "1.2.3", -1)]
    [InlineData("1..2", "1.0.2", -1)]
    [InlineData(" 1.3", "1.2", -1)]         // no spaces or signs
    [InlineData("+2", "1", -1)]
    [InlineData("99999999999.0", "1.0", 1)]
    public void Versions_compare_part_by_part_as_numbers(string first, string second, int expected)
        => Assert.Equal(expected, CorePopupForceUpdate.CompareVersion(first, second));

    /// <summary>
    /// The minimum is stronger than the target: with both above the app version the result is
    /// UpdateOnly. An unreadable app version gives None although CompareVersion ranks such text
    /// lowest, so Decide cannot rely on the comparison alone. An empty limit never asks for an
    /// update.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.3", "", ForceUpdateDecision.UpdateOnly)]
    [InlineData("1.2.3", "1.3", "1.4", ForceUpdateDecision.UpdateOnly)]
    [InlineData("1.2.3", "", "1.2.4", ForceUpdateDecision.UpdateOrCancel)]
    [InlineData("1.2.3", "1.2.3", "1.2.3", ForceUpdateDecision.None)]     // equal is not too old
    [InlineData("1.2.3", "", "1.2.3.1", ForceUpdateDecision.None)]
    [InlineData("1.2.3", "", "1.2.x", ForceUpdateDecision.None)]          // malformed: no dialog
    [InlineData("1.10.0", "", "1.9.5", ForceUpdateDecision.None)]
    [InlineData("2.0.0", "1.0", "1.5", ForceUpdateDecision.None)]         // newer than both
    [InlineData("1.0.0", "", "", ForceUpdateDecision.None)]               // the default configuration
    [InlineData("garbage", "1.0", "2.0", ForceUpdateDecision.None)]       // the app's own version unreadable
    public void The_dialog_kind_follows_the_minimum_and_target_versions(string app, string min, string target, ForceUpdateDecision expected)
    {
        var config = new ForceUpdateConfig { p_core_popupUpdate_minVersion_android = min, p_core_popupUpdate_targetVersion_android = target };
        Assert.Equal(expected, CorePopupForceUpdate.Decide(config, app));
    }

    /// <summary>
    /// The world and the store page share one log, so a test can find messages from either. The log
    /// is set first and the store is registered under its interface, which is how the dialog
    /// reaches it.
    /// </summary>
    static (HeadlessHost Host, DesktopStorePage Store, MemoryLog Log) World()
    {
        var host = new HeadlessHost();
        var log = new MemoryLog();
        host.World.Log = log;
        var store = new DesktopStorePage(log);
        host.World.SetService<IStorePage>(store);
        return (host, store, log);
    }

    [Fact]
    public void Below_the_minimum_the_dialog_offers_only_the_update_which_shows_the_store_page_and_stays_open()
    {
        var (host, store, _) = World();
        var check = host.World.CreateObject("check").AddComponent<CorePopupForceUpdate>();
        check.AppVersion = "1.0.0";
        // Only the minimum is set, and 1.0.0 is below 1.1. With no link configured, the click has
        // to lead to the app's own store page.
        check.Config = () => new ForceUpdateConfig { p_core_popupUpdate_minVersion_android = "1.1" };
        host.Step(3);
        var dialog = check.Dialog;
        Assert.NotNull(dialog);
        Assert.True(dialog.groupOk.ActiveSelf);
        Assert.False(dialog.groupOkCancel.ActiveSelf);
        dialog.UpdateOnlyButton.Click();
        Assert.Equal("store://details?id=com.brainybits.puzzle", store.LastOpened);
        Assert.Equal(store.LastOpened, dialog.LinkText);
        // Opening the store does not count as updating, so the dialog stays and offers no cancel
        // group to get past it.
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void Below_the_target_the_dialog_can_be_cancelled_and_uses_the_configured_link()
    {
        var (host, store, _) = World();
        var check = host.World.CreateObject("check").AddComponent<CorePopupForceUpdate>();
        check.AppVersion = "1.0.0";
        check.Config = () => new ForceUpdateConfig
        {
            p_core_popupUpdate_targetVersion_android = "1.0.1",
            p_core_popupUpdate_url_store_android = "https://example.org/brainy-bits",
        };
        host.Step(3);
        var dialog = check.Dialog!;
        Assert.True(dialog.groupOkCancel.ActiveSelf);
        Assert.False(dialog.groupOk.ActiveSelf);
        dialog.UpdateButton.Click();
        Assert.Equal("https://example.org/brainy-bits", store.LastOpened);
        dialog.CancelButton.Click();
        Assert.False(dialog.IsOpen);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void A_configured_link_that_is_not_a_web_or_store_address_falls_back_to_the_own_store_page(string link)
    {
        var (host, store, log) = World();
        // Creates the dialog without the version check, so only the handling of the link is under
        // test.
        var dialog = ParvonPopupForceUpdate.Create(host.World, new ForceUpdateConfig { p_core_popupUpdate_url_store_android = link });
        dialog.ButtonUpdate();
        Assert.Equal("store://details?id=com.brainybits.puzzle", store.LastOpened);
        Assert.True(log.Contains("not a web or store address"));
    }

    [Theory]
    [InlineData("German", "Aktualisieren", "Später")]
    [InlineData("Klingon", "Update", "Later")]   // missing language: the dialog's own texts stay
    public void Texts_come_from_the_language_table(string language, string update, string cancel)
    {
        var (host, _, _) = World();
        var dialog = ParvonPopupForceUpdate.Create(host.World, new ForceUpdateConfig());
        // The override has to be set before UpdateUI, which picks the language and fills the
        // labels; one update text goes into both update labels.
        dialog.LanguageOverride = language;
        dialog.UpdateUI();
        Assert.Equal(update, dialog.textUpdate.Value);
        Assert.Equal(update, dialog.textUpdate1.Value);
        Assert.Equal(cancel, dialog.textCancel.Value);
    }

    [Fact]
    public void The_desktop_immediate_update_request_reports_that_no_update_is_available()
    {
        var (host, _, log) = World();
        // The service is registered before the component gets its first frame, as ForceUpdateGame
        // sends its request while the host steps.
        host.World.SetService<IAppUpdateService>(new DesktopAppUpdateService(log));
        var game = host.World.CreateObject("update").AddComponent<ForceUpdateGame>();
        host.Step(2);
        Assert.Equal("not available", game.Outcome);
    }
}
