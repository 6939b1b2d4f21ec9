/*
 * Keeps player facts such as first login, account id, level, session number, counters and custom
 * properties between runs. PPlayerInfoRepo sits in front of PDataPool: a cached getter fills its
 * static field from the pool on first use, and the matching setter writes both. The nested classes
 * do likewise for ad figures and the purchase count, while purchase totals and custom properties
 * go straight to the pool. ResetState drops the caches but leaves the pool alone. PlayerParams
 * holds no state and forwards a chosen part to the game.
 */
namespace Parvon;

/// <summary>What the SDK remembers about the player; every value lives in the data pool.</summary>
public static class PPlayerInfoRepo
{
    /// <summary>
    /// Stored values are found by these exact texts, so changing one cuts players off from what
    /// earlier runs saved.
    /// </summary>
    public const string FirstDateKey = "FIRST_DATE";
    public const string CreateDateKey = "CREATE_DATE";
    public const string AccountIdKey = "Analytic_SDK_Data_Account_ID_Key";
    public const string MaxLevelKey = "Analytic_SDK_Data_Max_Level";
    public const string SessionCountKey = "Session_Count";
    public const string InstallVersionKey = "Analytic_SDK_Data_Install_Version";
    public const string SelfDefineKey = "Analytic_SDK_Data_Self_Define_Properties";

    private static readonly object InitGate = new();
    /// <summary>
    /// Volatile and set last in Init, so a thread that reads true without the lock also sees both
    /// first-login fields filled.
    /// </summary>
    private static volatile bool initialised;
    private static DateTime firstLogInDateTime;
    private static long firstLogInMillis;

    private static volatile string? _accountId;
    private static readonly object LevelGate = new();
    private static int? _maxPassedLevel;
    private static readonly object SessionGate = new();
    private static int? _sessionId;
    private static volatile string? _installVersion;

    private static PDataPool Pool => PDataPool.Instance;

    /// <summary>Reads (or on the first run writes) the first-login moments; runs once.</summary>
    public static void Init()
    {
        if (initialised) return;
        lock (InitGate)
        {
            if (initialised) return;
            firstLogInDateTime = Pool.GetOrSet(FirstDateKey, PTime.LocalNow());
            firstLogInMillis = Pool.GetOrSet(CreateDateKey, PTime.CurrentTimeMillis());
            initialised = true;
        }
    }

    public static DateTime FirstLogInDateTime { get { Init(); return firstLogInDateTime; } }
    public static long FirstLogInMillis { get { Init(); return firstLogInMillis; } }
    public static DateTime FirstLoginDate => FirstLogInDateTime.Date;

    public static string AccountID
    {
        // The first read asks the pool, with the device id as fallback, and caches the result
        // until a set or ResetState.
        get => _accountId ??= Pool.GetOrDefault(AccountIdKey, PDeviceInfoRepo.DeviceId);
        set
        {
            _accountId = value;
            Pool.Save(AccountIdKey, value);
        }
    }

    /// <summary>
    /// Both texts come from ParvonConfig on each read, with no cache or pool entry here.
    /// </summary>
    public static string AbTestingVariable => ParvonConfig.RunningAbTesting;
    public static string AbTestingValue => ParvonConfig.AbTestingString;

    public static int MaxPassedLevel
    {
        get
        {
            lock (LevelGate) return _maxPassedLevel ??= Pool.GetOrSet(MaxLevelKey, 0);
        }
        set
        {
            lock (LevelGate)
            {
                // The stored maximum must be loaded before comparing, since the cache is null in a
                // fresh process. With 12 stored, setting 9 or 12 changes nothing, while 13 is
                // cached and saved.
                var current = _maxPassedLevel ??= Pool.GetOrSet(MaxLevelKey, 0);
                if (value <= current) return;
                _maxPassedLevel = value;
                Pool.Save(MaxLevelKey, value);
            }
        }
    }

    public static int SessionId
    {
        get
        {
            lock (SessionGate)
            {
                if (_sessionId is { } cached) return cached;
                // The first read in a process starts a new session: 4 in the pool becomes 5, saved
                // and then cached so later reads stay at 5. With nothing stored the first session
                // is 1.
                var next = Pool.GetOrSet(SessionCountKey, 0) + 1;
                Pool.Save(SessionCountKey, next);
                _sessionId = next;
                return next;
            }
        }
        set
        {
            lock (SessionGate)
            {
                _sessionId = value;
                Pool.Save(SessionCountKey, value);
            }
        }
    }

    public static string InstallVersion
    {
        // GetOrSet records the current app version only when none is stored, so after an app
        // update this still gives the version first recorded.
        get => _installVersion ??= Pool.GetOrSet(InstallVersionKey, PDeviceInfoRepo.AppVersion);
        set
        {
            _installVersion = value;
            Pool.Save(InstallVersionKey, value);
        }
    }

    /// <summary>Ad counters and lifetime value.</summary>
    public static class Ad
    {
        public const string AdLtvKey = "Analytic_SDK_Data_Ad_Ltv";
        public static PConcurrentDict<AdType, int> Cache { get; private set; } = new();
        private static readonly object LtvGate = new();
        /// <summary>
        /// A flag of its own is needed because null is a valid lifetime value; testing _adLtv for
        /// null would query the pool again on each read.
        /// </summary>
        private static bool ltvLoaded;
        private static double? _adLtv;

        /// <summary>
        /// The enum member's name is part of the key, Reward giving
        /// Analytic_SDK_Data_Reward_Ad_Count, so renaming a member loses its stored count.
        /// </summary>
        public static string KeyOf(AdType type) => "Analytic_SDK_Data_" + type + "_Ad_Count";

        public static int AdCountOf(AdType type) =>
            Cache.Compute(type, (has, cached) => has ? cached : Pool.GetOrSet(KeyOf(type), 0));

        public static void SetAdCountOf(AdType type, int n) =>
            Cache.Compute(type, (_, _) =>
            {
                Pool.Save(KeyOf(type), n);
                return n;
            });

        /// <summary>
        /// Counts up from the pool's number, not the cached one, and caches what the pool returns:
        /// absent gives 1, 4 gives 5.
        /// </summary>
        public static int IncrementAdCount(AdType type) =>
            Cache.Compute(type, (_, _) => Pool.Compute<int>(KeyOf(type), (present, stored) => present ? stored + 1 : 1));

        public static int InterstitialAdCount { get => AdCountOf(AdType.Interstitial); set => SetAdCountOf(AdType.Interstitial, value); }
        public static int RewardAdCount { get => AdCountOf(AdType.Reward); set => SetAdCountOf(AdType.Reward, value); }

        public static double? AdLtv
        {
            get
            {
                lock (LtvGate)
                {
                    if (!ltvLoaded)
                    {
                        _adLtv = Pool.GetOrSet<double?>(AdLtvKey, null);
                        ltvLoaded = true;
                    }
                    return _adLtv;
                }
            }
            set
            {
                lock (LtvGate)
                {
                    _adLtv = value;
                    ltvLoaded = true;
                    Pool.Save(AdLtvKey, value);
                }
            }
        }

        internal static void ResetState()
        {
            Cache = new PConcurrentDict<AdType, int>();
            lock (LtvGate) { ltvLoaded = false; _adLtv = null; }
        }
    }

    /// <summary>Purchase counters and totals.</summary>
    public static class InApp
    {
        public const string InAppCountKey = "Analytic_SDK_Data_In_App_Count";
        public const string InAppLtvKey = "Analytic_SDK_Data_In_App_Ltv";
        private static readonly object Gate = new();
        private static int? _inAppCount;

        public static int InAppCount
        {
            get { lock (Gate) return _inAppCount ??= Pool.GetOrSet(InAppCountKey, 0); }
            set { lock (Gate) { _inAppCount = value; Pool.Save(InAppCountKey, value); } }
        }

        /// <summary>
        /// Reads, adds and saves under one lock. Writing InAppCount = InAppCount + 1 would take the
        /// lock twice and could lose a purchase counted in between.
        /// </summary>
        public static int IncrementInAppCount()
        {
            lock (Gate)
            {
                var next = (_inAppCount ??= Pool.GetOrSet(InAppCountKey, 0)) + 1;
                _inAppCount = next;
                Pool.Save(InAppCountKey, next);
                return next;
            }
        }

        /// <summary>The currency with the most purchases (first met wins a tie), or an empty record.</summary>
        public static InAppData InAppLtv
        {
            get
            {
                var all = Pool.GetOrDefault<Dictionary<string, InAppData>?>(InAppLtvKey, null);
                // Currencies compete by number of purchases, not money: 3 purchases totalling 5
                // beat 2 totalling 50. With nothing stored this stays null, and the record then
                // returned is not saved.
                InAppData? best = null;
                if (all != null)
                    foreach (var data in all.Values)
                        if (best == null || data.count > best.count) best = data;
                return best ?? new InAppData("unknown");
            }
        }

        /// <summary>
        /// Adds one purchase to its currency's record; the overall InAppCount is left to
        /// IncrementInAppCount. An amount of 6 turns total 7, max 5, count 2 into 13, 6, 3.
        /// </summary>
        public static void Update(string currencyCode, decimal amount) =>
            Pool.Compute<Dictionary<string, InAppData>?>(InAppLtvKey, (_, stored) =>
            {
                var all = stored ?? new Dictionary<string, InAppData>();
                if (!all.TryGetValue(currencyCode, out var data)) all[currencyCode] = data = new InAppData(currencyCode);
                data.total += amount;
                data.max = Math.Max(data.max, amount);
                data.count += 1;
                return all;
            });

        internal static void ResetState() { lock (Gate) _inAppCount = null; }
    }

    /// <summary>Custom player properties, read and written through the pool on every access.</summary>
    public static class SelfDefine
    {
        private static readonly object Gate = new();

        public static Dictionary<string, object?> Properties
        {
            get => Pool.GetOrDefault(SelfDefineKey, new Dictionary<string, object?>());
            set => Pool.Save(SelfDefineKey, value);
        }

        public static void AddProperty(string key, object? value) => Change(p => p[key] = value);

        /// <summary>
        /// Applies the whole batch before a single save; a key that occurs twice keeps its later
        /// value.
        /// </summary>
        public static void AddProperties(IEnumerable<KeyValuePair<string, object?>> properties) =>
            Change(p => { foreach (var (k, v) in properties) p[k] = v; });

        public static void RemoveProperty(string key) => Change(p => p.Remove(key));

        public static void RemoveProperties(IEnumerable<string> keys) =>
            Change(p => { foreach (var k in keys) p.Remove(k); });

        public static void Clear() => Pool.Delete(SelfDefineKey);

        private static void Change(Action<Dictionary<string, object?>> change)
        {
            // Load, change and save form one step under the lock; otherwise two callers could load
            // the same properties and the later save would drop the other's change. If the change
            // throws, the save is skipped.
            lock (Gate)
            {
                var p = Properties;
                change(p);
                Properties = p;
            }
        }
    }

    internal static void ResetState()
    {
        // Clearing the flag makes the next read run Init again. The pool keeps its values, so
        // clearing _sessionId below means the next SessionId read counts one more session.
        lock (InitGate) initialised = false;
        _accountId = null;
        lock (LevelGate) _maxPassedLevel = null;
        lock (SessionGate) _sessionId = null;
        _installVersion = null;
        Ad.ResetState();
        InApp.ResetState();
    }
}

/// <summary>The player facts the game may read and write.</summary>
public static class PlayerParams
{
    public static DateTime FirstLoginDate => PPlayerInfoRepo.FirstLoginDate;
    public static string AccountID { get => PPlayerInfoRepo.AccountID; set => PPlayerInfoRepo.AccountID = value; }
    public static string AbTestingVariable => PPlayerInfoRepo.AbTestingVariable;
    public static string AbTestingValue => PPlayerInfoRepo.AbTestingValue;
    public static int MaxPassedLevel { get => PPlayerInfoRepo.MaxPassedLevel; set => PPlayerInfoRepo.MaxPassedLevel = value; }
    /// <summary>
    /// Offers no setter, yet the first read in a process can advance the stored session count.
    /// </summary>
    public static int SessionId => PPlayerInfoRepo.SessionId;
    public static int InterstitialAdCount { get => PPlayerInfoRepo.Ad.InterstitialAdCount; set => PPlayerInfoRepo.Ad.InterstitialAdCount = value; }
    public static int RewardAdCount { get => PPlayerInfoRepo.Ad.RewardAdCount; set => PPlayerInfoRepo.Ad.RewardAdCount = value; }
    public static int AdCountOf(AdType type) => PPlayerInfoRepo.Ad.AdCountOf(type);
    public static void SetAdCountOf(AdType type, int n) => PPlayerInfoRepo.Ad.SetAdCountOf(type, n);
    public static void AddProperty(string key, object? value) => PPlayerInfoRepo.SelfDefine.AddProperty(key, value);
    public static void AddProperties(IEnumerable<KeyValuePair<string, object?>> properties) => PPlayerInfoRepo.SelfDefine.AddProperties(properties);
    public static void RemoveProperty(string key) => PPlayerInfoRepo.SelfDefine.RemoveProperty(key);
    public static void RemoveProperties(IEnumerable<string> keys) => PPlayerInfoRepo.SelfDefine.RemoveProperties(keys);
    public static void ClearProperties() => PPlayerInfoRepo.SelfDefine.Clear();
}
