using System.Collections;
using Parvon;
using Platform.Core;

namespace Game.Ads.Update;

/// <summary>What the version check decided.</summary>
public enum ForceUpdateDecision { None, UpdateOnly, UpdateOrCancel }

/// <summary>
/// The publisher SDK's version check: once the SDK has started, the running version is compared with the minimum
/// and target versions of the A/B configuration (<see cref="ForceUpdateConfig"/>). Below the minimum the update
/// dialog cannot be dismissed; below the target it offers update or cancel.
/// </summary>
public sealed class CorePopupForceUpdate : Component
{
    static volatile bool s_sdkStarted;
    static bool s_subscribed;

    /// <summary>The running version; the game's own unless a test sets another.</summary>
    public string AppVersion { get; set; } = GameInfo.Version;
    /// <summary>The configuration to read; the live one unless a test gives its own.</summary>
    public Func<ForceUpdateConfig>? Config { get; set; }
    public ForceUpdateDecision Decision { get; private set; }
    public ParvonPopupForceUpdate? Dialog { get; private set; }

    /// <summary>Subscribes to the SDK's start-up; the check runs once it has finished.</summary>
    public static void Init()
    {
        if (s_subscribed) return;
        s_subscribed = true;
        ParvonMain.OnInitComplete += (_, _) => s_sdkStarted = true;
    }

    /// <summary>Whether the SDK reported the end of its start-up.</summary>
    public static bool SdkStarted => s_sdkStarted || ParvonMain.InitComplete;

    protected override void Start() => StartRoutine(Check());

    IEnumerator Check()
    {
        yield return null;
        ForceUpdateConfig config;
        try { config = Config?.Invoke() ?? ParvonConfig.Instance<ForceUpdateConfig>(); }
        catch (Exception e) { World.Log.Warning("Update configuration unreadable: " + e.Message); yield break; }
        Decision = Decide(config, AppVersion);
        if (Decision == ForceUpdateDecision.None) yield break;
        World.Log.Info($"Version {AppVersion} is too old ({Decision}).");
        Dialog = ParvonPopupForceUpdate.Create(World, config);
        if (Decision == ForceUpdateDecision.UpdateOnly) Dialog.ShowOkOnly(); else Dialog.ShowOkCancel();
        Dialog.UpdateUI();
    }

    /// <summary>Below the minimum: update only; below the target: update or cancel; otherwise nothing.</summary>
    public static ForceUpdateDecision Decide(ForceUpdateConfig config, string appVersion)
    {
        if (CompareVersion(config.p_core_popupUpdate_minVersion_android ?? "", appVersion) > 0) return ForceUpdateDecision.UpdateOnly;
        if (CompareVersion(config.p_core_popupUpdate_targetVersion_android ?? "", appVersion) > 0) return ForceUpdateDecision.UpdateOrCancel;
        return ForceUpdateDecision.None;
    }

    /// <summary>
    /// 1 when <paramref name="first"/> is newer, 0 when equal, -1 when older or when a compared part is not a
    /// decimal number. Parts are compared as numbers; extra parts of the longer version are ignored.
    /// </summary>
    public static int CompareVersion(string first, string second)
    {
        var a = (first ?? "").Split('.');
        var b = (second ?? "").Split('.');
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            if (!long.TryParse(a[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var x)
                || !long.TryParse(b[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var y))
                return -1;
            if (x != y) return x > y ? 1 : -1;
        }
        return 0;
    }

    /// <summary>Forgets the SDK start (a fresh run in tests).</summary>
    public static void ResetStatics() => s_sdkStarted = false;
}

/// <summary>Adds the version check once the publisher SDK has started (the SDK's persistent object of a phone build).</summary>
public sealed class ForceUpdateStarter : Component
{
    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        CorePopupForceUpdate.Init();
    }

    protected override void Update()
    {
        if (!CorePopupForceUpdate.SdkStarted || GetComponent<CorePopupForceUpdate>() != null) return;
        GameObject.AddComponent<CorePopupForceUpdate>();
        Enabled = false;
    }
}
