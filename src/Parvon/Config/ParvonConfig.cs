/*
 * Fetches the A/B configuration over HTTP, keeps it in memory and in the data pool, and turns it
 * into typed records. PConfigInit schedules UpdateFromWeb, which builds a ConfigRequest from
 * device, player and stored test data, posts it, saves the ConfigResponse in PConfigRepo and
 * empties the record cache. ParvonConfig.Instance then rebuilds a record by reflection when it is
 * next asked for. Until a fetch succeeds, readers get the stored response or, without one, empty
 * maps and field defaults.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Parvon;

/// <summary>The body of the A/B configuration request.</summary>
public sealed class ConfigRequest
{
    public const string Path = "/zezaridivaz/abtestingservice/sdk-request/get-config";
    /// <summary>
    /// Read at each Connect, so a change applies to the next request.
    /// </summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    public string? runningAbTesting;
    public string packageName = "";
    public Dictionary<string, object?> abTestingConfigs = new();
    public Dictionary<string, bool> campaignMeta = new();
    /// <summary>
    /// An open map for device and player facts; its keys are the names the service sees.
    /// </summary>
    public Dictionary<string, object?> properties = new();

    [JsonIgnore]
    public static string URL => ParvonEndpoints.Join((ParvonMain.Host?.Endpoints ?? ParvonEndpoints.Default).ConfigHost, Path);

    /// <summary>A request describing this device and player and repeating the stored test assignment.</summary>
    public static ConfigRequest Build()
    {
        var request = new ConfigRequest
        {
            runningAbTesting = PConfigRepo.RunningAbTesting,
            packageName = PDeviceInfoRepo.PackageName,
            abTestingConfigs = new Dictionary<string, object?>(PConfigRepo.TestingConfigs),
            campaignMeta = new Dictionary<string, bool>(PConfigRepo.CampaignMeta),
        };
        // Read once and used for both firstLogin and retentionDay, so the two agree.
        var firstLogin = PPlayerInfoRepo.FirstLogInMillis;
        // One read supplies maximum, total and currency, so they describe the same state.
        var inApp = PPlayerInfoRepo.InApp.InAppLtv;
        var p = request.properties;
        p["platform"] = PDeviceInfoRepo.Platform;
        p["appversion"] = PDeviceInfoRepo.AppVersion;
        p["deviceId"] = PDeviceInfoRepo.DeviceId;
        p["deviceName"] = PDeviceInfoRepo.DeviceName;
        p["deviceOs"] = PDeviceInfoRepo.DeviceOs;
        p["firstLogin"] = firstLogin;
        p["installVersion"] = PPlayerInfoRepo.InstallVersion;
        p["accountId"] = PPlayerInfoRepo.AccountID;
        p["level"] = PPlayerInfoRepo.MaxPassedLevel;
        p["adLtv"] = PPlayerInfoRepo.Ad.AdLtv;
        p["interAdCount"] = PPlayerInfoRepo.Ad.InterstitialAdCount;
        p["rewardAdCount"] = PPlayerInfoRepo.Ad.RewardAdCount;
        p["inAppCount"] = PPlayerInfoRepo.InApp.InAppCount;
        p["inAppMax"] = inApp.max;
        p["inAppTotal"] = inApp.total;
        p["inAppCurrency"] = inApp.isoCurrencyCode;
        // A difference of day numbers, not of elapsed hours: first login on day 19000 and now day
        // 19003 gives 3, the same day gives 0.
        p["retentionDay"] = PTime.DateSinceEpoch(PTime.CurrentTimeMillis()) - PTime.DateSinceEpoch(firstLogin);
        // Written last, so a self-defined property with a built-in key such as "level" replaces
        // the built-in value.
        foreach (var (key, value) in PPlayerInfoRepo.SelfDefine.Properties) p[key] = value;
        return request;
    }

    /// <summary>Blocking POST of this request; raises on any failure, including an unreadable answer.</summary>
    public ConfigResponse Connect()
    {
        var body = JsonUtil.ToJson(this);
        var text = HttpRequest.Send(ConfigClient, URL, HttpMethod.Post, body, null, Timeout, keepAlive: true);
        // A blank body is reported as its own error before parsing. Other unreadable text raises a
        // JsonException, and the JSON text "null" ends in the exception below.
        if (string.IsNullOrWhiteSpace(text)) throw new ParvonException("Empty answer from the configuration service");
        return JsonSerializer.Deserialize<ConfigResponse>(text, JsonUtil.DefaultSettings)
            ?? throw new ParvonException("The configuration service answered null");
    }

    /// <summary>
    /// Shared by all requests so that connections can be reused. Its own timeout is off because
    /// HttpClient does not allow changing it after the first request; the limit is passed with each
    /// call instead. Redirects are not followed.
    /// </summary>
    private static readonly HttpClient ConfigClient = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
}

/// <summary>The A/B configuration answer.</summary>
public sealed class ConfigResponse
{
    /// <summary>
    /// These fields are both the service's answer and the stored form, so their names must stay the
    /// same to read either. Each may be null when the answer leaves it out.
    /// </summary>
    public string? runningAbTesting;
    public string[]? abTestingFields;
    public Dictionary<string, bool>? campaignMeta;
    public Dictionary<string, object?>? configs;

    /// <summary>
    /// The read-only views replace null with an empty collection and stay out of the JSON, so
    /// callers need no null checks.
    /// </summary>
    [JsonIgnore] public IReadOnlyList<string> AbTestingField => abTestingFields ?? [];
    [JsonIgnore] public IReadOnlyDictionary<string, bool> CampaignMeta => campaignMeta ?? new Dictionary<string, bool>();
    [JsonIgnore] public IReadOnlyDictionary<string, object?> Configs => configs ?? new Dictionary<string, object?>();

    /// <summary>The values of the test fields that the configuration holds.</summary>
    public Dictionary<string, object?> TestingConfigs()
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        // A test field without a configuration value is skipped, while one with a null value is
        // kept. With fields "speed" and "color" and values speed=2, gold=5, the result holds speed
        // alone.
        foreach (var name in AbTestingField)
            if (name != null && Configs.TryGetValue(name, out var value)) result[name] = value;
        return result;
    }

    /// <summary>Every configuration value that is not a test field.</summary>
    public Dictionary<string, object?> NonTestConfigs()
    {
        // Names are compared with exact case. In the example of TestingConfigs, gold=5 is what
        // remains here.
        var fields = new HashSet<string>(AbTestingField.Where(f => f != null), StringComparer.Ordinal);
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in Configs)
            if (!fields.Contains(key)) result[key] = value;
        return result;
    }
}

/// <summary>The stored configuration response and its derived maps.</summary>
public static class PConfigRepo
{
    public const string StoreKey = "PARVON_CONFIG_VER_2_";

    /// <summary>
    /// Serialises the first load, Save and ResetState.
    /// </summary>
    private static readonly object Gate = new();
    private static ConfigResponse? response;
    /// <summary>
    /// Derived from the response on first use, and replaced together with it in Save.
    /// </summary>
    private static IReadOnlyDictionary<string, object?>? configs, nonTestConfigs, testingConfigs;

    private static ConfigResponse Response
    {
        get
        {
            // Once loaded, the response is read without the lock; the volatile read pairs with the
            // volatile writes that publish it.
            var r = Volatile.Read(ref response);
            if (r != null) return r;
            lock (Gate)
            {
                // Another thread may have loaded the response while this one waited for the lock.
                if (response != null) return response;
                ConfigResponse? stored;
                // A stored value that cannot be read is treated like a missing one, so
                // configuration reads do not fail because of it.
                try { stored = PDataPool.Instance.GetOrDefault<ConfigResponse?>(StoreKey, null); }
                catch (Exception) { stored = null; }
                if (stored == null)
                {
                    // The empty response is stored too, replacing whatever could not be read.
                    stored = new ConfigResponse();
                    PDataPool.Instance.Save(StoreKey, stored);
                }
                Volatile.Write(ref response, stored);
                return stored;
            }
        }
    }

    public static IReadOnlyDictionary<string, object?> Configs => configs ??= new Dictionary<string, object?>(Response.Configs);
    public static IReadOnlyDictionary<string, object?> NonTestConfigs => nonTestConfigs ??= Response.NonTestConfigs();
    public static IReadOnlyDictionary<string, object?> TestingConfigs => testingConfigs ??= Response.TestingConfigs();
    public static string? RunningAbTesting => Response.runningAbTesting;
    public static IReadOnlyDictionary<string, bool> CampaignMeta => Response.CampaignMeta;

    /// <summary>Keeps a fresh response: the maps are replaced whole and the response is stored in the pool.</summary>
    public static void Save(ConfigResponse fresh)
    {
        lock (Gate)
        {
            Volatile.Write(ref response, fresh);
            // New maps are built and none is edited in place, so a reader still going through an
            // earlier map is not disturbed.
            configs = new Dictionary<string, object?>(fresh.Configs);
            nonTestConfigs = fresh.NonTestConfigs();
            testingConfigs = fresh.TestingConfigs();
            PDataPool.Instance.Save(StoreKey, fresh);
        }
    }

    internal static void ResetState()
    {
        lock (Gate)
        {
            // Clears memory only; the copy in the pool stays and is loaded again at the next read.
            response = null;
            configs = nonTestConfigs = testingConfigs = null;
        }
    }
}

/// <summary>Base of typed configuration records, built from the configuration values on demand.</summary>
public abstract class ParvonConfig
{
    /// <summary>
    /// Holds one built record per type until the next successful refresh empties it.
    /// </summary>
    public static PConcurrentDict<Type, ParvonConfig> Cache { get; private set; } = new();
    /// <summary>
    /// Taken while a fresh answer is kept and while the test string is built, so the string cannot
    /// be built halfway through that change. Code holding it may go on to take the lock of
    /// PConfigRepo.
    /// </summary>
    public static readonly object Locker = new();
    private static volatile string? _abTestString;
    /// <summary>
    /// Kept as an int because Volatile has no overload for enums.
    /// </summary>
    private static int updateFromNet;

    public static ExecState UpdateFromNet
    {
        get => (ExecState)Volatile.Read(ref updateFromNet);
        private set => Volatile.Write(ref updateFromNet, (int)value);
    }

    /// <summary>
    /// Raised after a successful refresh only; a failure shows in UpdateFromNet alone.
    /// </summary>
    public static event EventHandler? OnUpdateFromNet;

    public static string RunningAbTesting => PConfigRepo.RunningAbTesting ?? "";

    /// <summary>"key:value_key:value" of the test values, built once per run.</summary>
    public static string AbTestingString
    {
        // UpdateFromWeb does not clear this text, so once read it keeps the test values of that
        // moment even if a refresh brings others.
        get
        {
            var s = _abTestString;
            if (s != null) return s;
            lock (Locker)
            {
                if (_abTestString != null) return _abTestString;
                var sb = new StringBuilder();
                foreach (var (key, value) in PConfigRepo.TestingConfigs)
                {
                    // Each pair gets a trailing "_", and the last one is cut off below: a=1 and
                    // b=true give "a:1_b:true". Without test values the result is "".
                    sb.Append(key).Append(':').Append(Invariant(value)).Append('_');
                }
                if (sb.Length > 0) sb.Length--;
                return _abTestString = sb.ToString();
            }
        }
    }

    /// <summary>The record of type <typeparamref name="T"/>; rebuilt from the current values after each refresh.</summary>
    public static T Instance<T>() where T : ParvonConfig, new() =>
        (T)Cache.Compute(typeof(T), (has, existing) => has && existing != null ? existing : Build<T>());

    private static T Build<T>() where T : ParvonConfig, new()
    {
        var record = new T();
        var values = PConfigRepo.Configs;
        // Field names are the configuration keys, matched exactly, so renaming a field in a record
        // disconnects it from its remote value.
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || !values.TryGetValue(field.Name, out var raw)) continue;
            if (raw is null or JsonElement { ValueKind: JsonValueKind.Null }) continue; // a null value keeps the default
            // One value that does not fit costs only its own field; the others are still filled.
            if (TryConvert(raw, field.FieldType, out var converted)) field.SetValue(record, converted);
            else CoreLog.Warning($"Configuration value {field.Name} does not fit {typeof(T).Name}; its default is kept");
        }
        return record;
    }

    /// <summary>Converts a configuration value (JSON or plain) to a field type; texts such as "true" or "12" are accepted.</summary>
    internal static bool TryConvert(object? raw, Type type, out object? value)
    {
        // Conversion errors, such as a bad format or an overflow, are caught and returned as
        // false, so the caller can keep its default.
        value = null;
        try
        {
            // Null fits reference types and nullable value types only.
            if (raw == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
            if (raw is JsonElement element)
            {
                // A string field takes any JSON kind: text without its quotes, anything else as
                // raw JSON, so the number 12 becomes "12".
                if (type == typeof(string))
                {
                    value = element.ValueKind == JsonValueKind.String ? element.GetString() : element.GetRawText();
                    return true;
                }
                if (element.ValueKind == JsonValueKind.String)
                {
                    var text = element.GetString() ?? "";
                    var target = Nullable.GetUnderlyingType(type) ?? type;
                    // Text that is not a boolean word falls through to ChangeType, which rejects
                    // it too: "1" for a bool field ends as false, meaning not converted.
                    if (target == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
                    if (target.IsPrimitive || target == typeof(decimal))
                    {
                        // The invariant culture makes "1.5" read the same on every device.
                        value = Convert.ChangeType(text, target, CultureInfo.InvariantCulture);
                        return true;
                    }
                }
                // Reached by numbers, booleans, arrays and objects, and by texts for types that
                // are not primitive or decimal, such as enums.
                value = element.Deserialize(type, JsonUtil.DefaultSettings);
                return true;
            }
            if (type.IsInstanceOfType(raw)) { value = raw; return true; }
            // ChangeType cannot target a nullable type, so the underlying type is used; a long 12
            // becomes an int 12.
            value = Convert.ChangeType(raw, Nullable.GetUnderlyingType(type) ?? type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Writes values the same way in every culture: null as "", JSON texts without quotes, other
    /// JSON as it was received.
    /// </summary>
    private static string Invariant(object? value) => value switch
    {
        null => "",
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString() ?? "",
        JsonElement e => e.GetRawText(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Fetches the configuration (on a worker thread). The request runs outside <see cref="Locker"/>;
    /// only keeping the answer takes it, so a slow server never blocks the game.
    /// </summary>
    public static void UpdateFromWeb()
    {
        // Failures do not leave this method; they end as the Failed state and a log line, with the
        // saved response and cached records untouched.
        try
        {
            UpdateFromNet = ExecState.Processing;
            // Repeats the stored assignment, so it must be built before the new answer replaces
            // it.
            var request = ConfigRequest.Build();
            var fresh = request.Connect();
            lock (Locker)
            {
                PConfigRepo.Save(fresh);
                // Comes after Save: if the cache were emptied first, a record rebuilt in between
                // from the old values would stay until the next refresh.
                Cache.Clear();
            }
            // Set before the event is posted, so handlers already see Succeed.
            UpdateFromNet = ExecState.Succeed;
            PThreadService.Post(() => OnUpdateFromNet?.Invoke(null, EventArgs.Empty));
        }
        catch (Exception e)
        {
            UpdateFromNet = ExecState.Failed;
            CoreLog.Info($"Configuration refresh failed, the stored configuration stays: {e.GetType().Name}: {LogWrapper.Shorten(e.Message, 160)}");
        }
    }

    internal static void ResetState()
    {
        // Also drops the event's subscribers. The response held by PConfigRepo is not touched; it
        // has a reset of its own.
        Cache = new PConcurrentDict<Type, ParvonConfig>();
        _abTestString = null;
        UpdateFromNet = ExecState.NotStarted;
        OnUpdateFromNet = null;
    }

    /// <summary>The start-up step that refreshes the configuration.</summary>
    public sealed class PConfigInit : IPInit
    {
        public int Order => 10;

        public IEnumerator Init()
        {
            // Start-up waits by yielding until the action is done. A failed fetch ends the wait as
            // well, because UpdateFromWeb catches its errors; UpdateFromNet tells the outcome.
            var action = new UnitAction(UpdateFromWeb);
            action.Schedule();
            while (!action.Done) yield return null;
        }

        public static void UpdateFromWeb() => ParvonConfig.UpdateFromWeb();
    }
}

/// <summary>Remote switches of the analytics module.</summary>
public sealed class AnalyticConfig : ParvonConfig
{
    /// <summary>
    /// Starts as false, so sending is allowed unless the configuration turns it off;
    /// LogWrapper.Send checks it before posting a single message.
    /// </summary>
    public bool pCoreAnalyticShouldNotSendLogToServer;
    /// <summary>
    /// Starts as false, so PActionLog.Send drops its messages until the configuration turns this
    /// on.
    /// </summary>
    public bool pCoreAnalyticActionLogEnable;
}

/// <summary>The live analytics switches.</summary>
public static class AnalyticConfigs
{
    /// <summary>
    /// Looked up at each read, so a refresh takes effect at once. Do not hold on to the record: an
    /// old reference keeps the old values.
    /// </summary>
    public static AnalyticConfig Instance => ParvonConfig.Instance<AnalyticConfig>();
}

/// <summary>Versions and store links that drive the update dialog.</summary>
public sealed class ForceUpdateConfig : ParvonConfig
{
    /// <summary>
    /// The odd names are the remote keys and must match them exactly. A value the configuration
    /// lacks, or gives as null, stays "".
    /// </summary>
    public string p_core_popupUpdate_url_store_android = "";
    public string p_core_popupUpdate_url_store_ios = "";
    public string p_core_popupUpdate_minVersion_android = "";
    public string p_core_popupUpdate_minVersion_ios = "";
    public string p_core_popupUpdate_targetVersion_android = "";
    public string p_core_popupUpdate_targetVersion_ios = "";
}
