using Game.Core;
using Game.Screens;
using Parvon;
using Platform.Core;
using Platform.Rendering;
using Platform.Ui;

namespace Game.Ads.Update;

/// <summary>
/// The update dialog: a title and either the update button alone (the version is below the minimum: the game cannot
/// go on) or update and cancel. Update opens the store page and leaves the dialog up; cancel closes it for this run.
/// Drawn above every screen; it survives the change of scene and takes every touch while open.
/// </summary>
public sealed class ParvonPopupForceUpdate : Component
{
    public const int CanvasOrder = 30500;
    /// <summary>The desktop's stand-in for the store's app-details link.</summary>
    public const string StorePageFormat = "store://details?id={0}";
    public const string DefaultPackage = "com.brainybits.puzzle";

    public GameObject groupOkCancel = null!, groupOk = null!;
    public UiText textTitle = null!, textUpdate = null!, textUpdate1 = null!, textCancel = null!;
    UiText _link = null!;
    ForceUpdateConfig _config = new();

    public ButtonEffectLogic UpdateButton { get; private set; } = null!;
    public ButtonEffectLogic UpdateOnlyButton { get; private set; } = null!;
    public ButtonEffectLogic CancelButton { get; private set; } = null!;
    /// <summary>The language the texts were looked up for; the system's unless a test sets another.</summary>
    public string? LanguageOverride { get; set; }
    public string LinkText => _link.Value;
    public bool IsOpen => GameObject.ActiveSelf;

    public static ParvonPopupForceUpdate Create(World world, ForceUpdateConfig config)
    {
        UiSystem.Of(world);
        var canvas = UiFactory.Canvas(world, "ParvonPopupForceUpdate", CanvasOrder);
        world.DontDestroyOnLoad(canvas.GameObject);
        var popup = canvas.GameObject.AddComponent<ParvonPopupForceUpdate>();
        popup._config = config;
        popup.Build(canvas.Transform);
        return popup;
    }

    void Build(Transform root)
    {
        ScreenKit.Backdrop(root, 0.75f);
        var main = ScreenKit.Node(root, "Main", 0.5f, 0.5f, 460, 520);
        ScreenKit.AddPicture(main, "ui/popup_panel", preserve: false).RaycastTarget = true;
        ScreenKit.Picture(main.Transform, "Logo", "ui/logo", 0.5f, 1, 220, 120, 0, -90);
        textTitle = ScreenKit.Label(main.Transform, "Title", null, 28, 0.5f, 1, 390, 130, 0, -230);
        textTitle.Value = "A new version is ready. Please update to keep playing.";
        textTitle.Wrap = true;
        _link = ScreenKit.Label(main.Transform, "StoreLink", null, 16, 0.5f, 0, 400, 40, 0, 150, new Color(0.16f, 0.38f, 0.7f, 1f));
        _link.Bold = false;

        groupOk = ScreenKit.Fill(main.Transform, "GroupOk");
        (UpdateOnlyButton, textUpdate1) = ScreenKit.WideButton(groupOk.Transform, "BtnUpdate", "green", null, null, 0.5f, 0, 320, 84, 0, 80);
        textUpdate1.Value = "Update";

        groupOkCancel = ScreenKit.Fill(main.Transform, "GroupOkCancel");
        (UpdateButton, textUpdate) = ScreenKit.WideButton(groupOkCancel.Transform, "BtnUpdate", "green", null, null, 0.5f, 0, 190, 84, 100, 80);
        textUpdate.Value = "Update";
        (CancelButton, textCancel) = ScreenKit.WideButton(groupOkCancel.Transform, "BtnCancel", "secondary", null, null, 0.5f, 0, 190, 84, -100, 80);
        textCancel.Value = "Later";

        UpdateButton.onClick.AddListener(ButtonUpdate);
        UpdateOnlyButton.onClick.AddListener(ButtonUpdate);
        CancelButton.onClick.AddListener(ButtonCancel);
    }

    public void ShowOkOnly() { groupOkCancel.SetActive(false); groupOk.SetActive(true); }
    public void ShowOkCancel() { groupOkCancel.SetActive(true); groupOk.SetActive(false); }

    /// <summary>Takes the texts of the system language from the language table; a missing language keeps the defaults.</summary>
    public void UpdateUI()
    {
        var info = ParvonPopupForceUpdateLanguage.Find(LanguageOverride ?? ParvonPopupForceUpdateLanguage.SystemLanguage());
        if (info == null) return;
        textTitle.Value = info.Title;
        textUpdate.Value = info.Update;
        textUpdate1.Value = info.Update;
        textCancel.Value = info.Cancel;
        foreach (var t in new[] { textTitle, textUpdate, textUpdate1, textCancel }) t.Language = info.Language;
    }

    /// <summary>The store page to open: the configured link when it is a web or store address, else the app's own page.</summary>
    public string StoreUrl()
    {
        var configured = _config.p_core_popupUpdate_url_store_android ?? "";
        if (configured.Length == 0) return OwnStorePage();
        if (Uri.TryCreate(configured, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == "store"))
            return uri.AbsoluteUri;
        World.Log.Warning("The configured store link is not a web or store address; the app's own store page is used.");
        return OwnStorePage();
    }

    static string OwnStorePage()
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat, ParvonMain.Host?.App.PackageName ?? DefaultPackage);

    public void ButtonUpdate()
    {
        var url = StoreUrl();
        _link.Value = url;
        var store = World.GetService<IStorePage>();
        if (store == null) { World.Log.Warning("No store page service; store page: " + url); return; }
        try { store.Open(url); }
        catch (Exception e) { World.Log.Error("Opening the store page failed: " + e.Message); }
    }

    public void ButtonCancel() => GameObject.SetActive(false);
}
