/*
 * Builds a two-page consent form in code and returns exactly one ConsentChoice to whoever opened
 * it. Create makes the canvas, stores the callback, has Build lay out both pages, and picks the
 * visible one with ShowOptions. The accept and reject buttons answer with fixed choices, while the
 * save button reads the four switches. All of these answers end in Finish, which destroys the
 * canvas and then calls the owner.
 */
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Rendering;
using Platform.Text;
using Platform.Ui;

namespace Game.Ads.Consent;

/// <summary>
/// The desktop consent form, drawn above every screen and ad: what the game and its ad partner do with the user's
/// data, then "Consent", "Do not consent" or "Manage options" (a switch per purpose and one for the ad partner). The
/// privacy-options form is the same view opened on its options page with the stored choices. While it is up it
/// takes every touch. Closing it hands the choice to its owner and destroys the canvas.
/// </summary>
public sealed class ConsentFormView : Component
{
    /// <summary>Above the ad overlay and every screen.</summary>
    public const int CanvasOrder = 31000;

    /// <summary>
    /// The order is a contract: Build's values array, the switches and the ConsentChoice arguments
    /// in the save handler use the same indexes. The first page lists only the first three; the
    /// partner at index 3 appears on the options page alone.
    /// </summary>
    public static readonly string[] PurposeTerms = { "Consent_Purpose_Storage", "Consent_Purpose_Ads", "Consent_Purpose_Measure", "Consent_Partner" };

    Action<ConsentChoice> _onDone = null!;
    GameObject _intro = null!, _options = null!;
    readonly Toggle[] _switches = new Toggle[4];
    /// <summary>
    /// Set by the first answer; Finish ignores later ones.
    /// </summary>
    bool _done;

    public ButtonEffectLogic ConsentButton { get; private set; } = null!;
    public ButtonEffectLogic RejectButton { get; private set; } = null!;
    public ButtonEffectLogic ManageButton { get; private set; } = null!;
    public ButtonEffectLogic SaveButton { get; private set; } = null!;
    public ButtonEffectLogic AcceptAllButton { get; private set; } = null!;
    public UiText Title { get; private set; } = null!;
    public bool OptionsShown => _options.ActiveSelf;
    public IReadOnlyList<Toggle> Switches => _switches;

    /// <summary>
    /// Build has to run before ShowOptions, which switches the pages and the title that Build
    /// creates. The current choice only presets the switches; it is not returned unless the user
    /// saves it.
    /// </summary>
    public static ConsentFormView Create(World world, bool manage, ConsentChoice current, Action<ConsentChoice> onDone)
    {
        UiSystem.Of(world);
        var canvas = UiFactory.Canvas(world, "Consent Form", CanvasOrder);
        world.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<ConsentFormView>();
        view._onDone = onDone;
        view.Build(canvas.Transform, current);
        view.ShowOptions(manage);
        return view;
    }

    void Build(Transform root, ConsentChoice current)
    {
        ScreenKit.Backdrop(root, 0.72f);
        var (main, title) = ScreenKit.Panel(root, "Consent_Title", 500, 780, -10);
        Title = title;
        var t = main.Transform;
        ScreenKit.Picture(t, "Logo", "ui/logo", 0.5f, 1, 150, 84, 0, -110);

        // ---- the first page: what is asked, and the three answers --------------------------------
        _intro = ScreenKit.Fill(t, "Intro");
        var body = Body(_intro.Transform, "Body", "Consent_Body", 0.5f, 1, 430, 160, 0, -250, 22);
        body.VerticalAlignment = VerticalAlign.Top;
        for (int i = 0; i < 3; i++)
        {
            // Purpose lines are 46 units apart: -362, -408 and -454.
            float y = -362 - i * 46;
            ScreenKit.Picture(_intro.Transform, "Tick" + i, "ui/icon_check", 0.5f, 1, 30, 30, -195, y);
            var line = Body(_intro.Transform, "Purpose" + i, PurposeTerms[i], 0.5f, 1, 370, 42, 20, y, 20);
            line.Alignment = TextAlign.Left;
        }
        var (consent, _) = ScreenKit.WideButton(_intro.Transform, "BtnConsent", "green", "Consent_Accept", null, 0.5f, 0, 380, 78, 0, 230);
        var (reject, _) = ScreenKit.WideButton(_intro.Transform, "BtnReject", "secondary", "Consent_Reject", null, 0.5f, 0, 380, 78, 0, 142);
        ManageButton = LinkButton(_intro.Transform, "BtnManage", "Consent_Manage", 72);
        ConsentButton = consent;
        RejectButton = reject;
        consent.onClick.AddListener(() => Finish(ConsentChoice.All));
        reject.onClick.AddListener(() => Finish(ConsentChoice.None));
        // Leads to the other page without answering, so the form stays open and the callback is
        // not called.
        ManageButton.onClick.AddListener(() => ShowOptions(true));

        // ---- the options page: one switch per purpose and one for the ad partner ----------------
        _options = ScreenKit.Fill(t, "Options");
        var hint = Body(_options.Transform, "Hint", "Consent_OptionsHint", 0.5f, 1, 430, 70, 0, -190, 20);
        hint.VerticalAlignment = VerticalAlign.Top;
        // Listed in the order of PurposeTerms; row i takes its label and its starting state from
        // the same index.
        bool[] values = { current.StorageAndAccess, current.Advertising, current.Measurement, current.MediationPartner };
        for (int i = 0; i < 4; i++)
        {
            // Rows start 74 units apart and are 66 high, which leaves a gap of 8: -268, -342, -416
            // and -490.
            float y = -268 - i * 74;
            var row = ScreenKit.Node(_options.Transform, "Row" + i, 0.5f, 1, 420, 66, 0, y);
            var bg = row.AddComponent<Image>();
            bg.Color = new Color(1f, 0.93f, 0.82f, 1f);
            bg.Sprite = UiFactory.Panel(420, 66, 16, 2);
            // The row's background is decoration only and must not take the touches meant for its
            // switch.
            bg.RaycastTarget = false;
            var label = Body(row.Transform, "Label", PurposeTerms[i], 0, 0.5f, 300, 60, 166, 0, 19);
            label.Alignment = TextAlign.Left;
            // The offset of 15 centres the 36-high switch in the 66-high row, and 334 + 72 = 406
            // keeps it inside the width of 420.
            var sw = UiFactory.Switch(row.Transform, "Switch", 334, 15, 72, 36, new Color(0.24f, 0.72f, 0.36f, 1f), new Color(0.72f, 0.66f, 0.6f, 1f));
            sw.IsOn = values[i];
            _switches[i] = sw;
        }
        var (save, _) = ScreenKit.WideButton(_options.Transform, "BtnSave", "green", "Consent_Save", null, 0.5f, 0, 380, 78, 0, 190);
        var (all, _) = ScreenKit.WideButton(_options.Transform, "BtnAcceptAll", "secondary", "Consent_Accept", null, 0.5f, 0, 380, 78, 0, 102);
        SaveButton = save;
        AcceptAllButton = all;
        // The switches are read when the button is pressed, so the choice holds their final
        // positions, in the order of PurposeTerms.
        save.onClick.AddListener(() => Finish(new ConsentChoice(_switches[0].IsOn, _switches[1].IsOn, _switches[2].IsOn, _switches[3].IsOn)));
        // Accepts everything whatever the switches show.
        all.onClick.AddListener(() => Finish(ConsentChoice.All));
    }

    /// <summary>Switches between the first page and the options page.</summary>
    public void ShowOptions(bool options)
    {
        // Exactly one page is active at a time. Both share the panel's title, so its term has to
        // change with them; switch positions survive because pages are hidden, not rebuilt.
        _intro.SetActive(!options);
        _options.SetActive(options);
        Title.Term = options ? "PrivacyOptions_Title" : "Consent_Title";
    }

    /// <summary>
    /// Every answer passes through here. The guard gives the owner a single choice even if two
    /// buttons fire before the canvas is gone. Destroying comes before the callback, so an owner
    /// that throws is logged and cannot leave the form blocking the game.
    /// </summary>
    void Finish(ConsentChoice choice)
    {
        if (_done) return;
        _done = true;
        World.Destroy(GameObject);
        try { _onDone(choice); }
        catch (Exception e) { World.Log.Error("Storing the consent choice failed: " + e); }
    }

    /// <summary>
    /// Turns a ScreenKit label into running text: not bold, wrapped, with a minimum font size of
    /// 13. The shared look of all paragraph texts is set here; callers adjust only the alignment.
    /// </summary>
    static UiText Body(Transform parent, string name, string term, float ax, float ay, float w, float h, float dx, float dy, float size)
    {
        var text = ScreenKit.Label(parent, name, term, size, ax, ay, w, h, dx, dy);
        text.Bold = false;
        text.Wrap = true;
        text.MinFontSize = 13;
        return text;
    }

    /// <summary>
    /// Makes a text that works as a button. The caller adds the click handler, as Build does for
    /// the manage button.
    /// </summary>
    static ButtonEffectLogic LinkButton(Transform parent, string name, string term, float dy)
    {
        var go = ScreenKit.Node(parent, name, 0.5f, 0, 380, 54, 0, dy);
        var hit = go.AddComponent<Image>();
        // Alpha 0 hides the image, but as a raycast target it still gives the text a tap area of
        // 380 by 54.
        hit.Color = new Color(1, 1, 1, 0);
        hit.RaycastTarget = true;
        var label = ScreenKit.Label(go.Transform, "Label", term, 22, 0.5f, 0.5f, 380, 50);
        label.Color = new Color(0.16f, 0.38f, 0.7f, 1f);
        return go.AddComponent<ButtonEffectLogic>();
    }
}
