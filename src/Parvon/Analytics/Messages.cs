/*
 * Builds the analytics messages, one class per event, whose public fields become the JSON columns.
 * Constructors turn null texts into "", pass most numbers through Clamp, and for ads, sessions,
 * actions, funnels and purchases also update stored or static counters. Building such a message
 * therefore already counts the event, even if it is not sent. PLevelLog differs: its progress and
 * counters change in Send, just before the base class takes over. Create one object per real event
 * and send it once.
 */
using System.Globalization;

namespace Parvon;

/// <summary>A level result.</summary>
public sealed class PLevelLog : BaseParvonLog
{
    /// <summary>
    /// The marker attribute adds "$" to the JSON name, so this column travels as "currentLevel$";
    /// renaming a marked or unmarked field changes the column.
    /// </summary>
    [PSortKey] public int currentLevel;
    [PSortKey] public string difficulty;
    [PSortKey] public LevelStatus status;
    public int duration;
    public int wave;
    public int failCount;
    public int playCount;

    public PLevelLog(int currentLevel, string difficulty, LevelStatus status, TimeSpan duration, int wave)
    {
        this.currentLevel = currentLevel;
        this.difficulty = difficulty ?? "";
        this.status = status;
        // The cast drops the fraction before clamping, so 12.9 seconds are reported as 12.
        this.duration = Clamp((int)duration.TotalSeconds);
        this.wave = Clamp(wave);
    }

    public override string Event => "p_sdk_level_data";

    /// <summary>
    /// Forms the tail of the storage keys used in Send, for example "5_Difficulty_Hard", so each
    /// difficulty keeps its own pass mark and counters. Changing the format would cut players off
    /// from the values already stored. MessageJson removes this property from the message.
    /// </summary>
    public string LevelId => currentLevel.ToString(CultureInfo.InvariantCulture) + "_Difficulty_" + difficulty;

    /// <summary>
    /// Settles the replay status first, then the counters, then hands over to the base. A second
    /// call on the same object would count another play and turn a first Pass into ReplayPass.
    /// </summary>
    public override void Send()
    {
        var pool = PDataPool.Instance;
        pool.Compute<long?>("HasPassedLevel_" + LevelId, (present, stored) =>
        {
            // A stored pass mark means this level and difficulty were passed before: Fail becomes
            // ReplayFail, Pass becomes ReplayPass, and Skip stays. The original mark is returned,
            // so the time of the first pass is kept.
            if (present)
            {
                status = status switch { LevelStatus.Fail => LevelStatus.ReplayFail, LevelStatus.Pass => LevelStatus.ReplayPass, _ => status };
                return stored;
            }
            if (status == LevelStatus.Pass)
            {
                PPlayerInfoRepo.MaxPassedLevel = currentLevel;
                return PTime.CurrentTimeSec();
            }
            return null;
        });
        // Read after the step above, so a first pass is already taken into account in its own
        // message.
        level = PPlayerInfoRepo.MaxPassedLevel;
        // Evaluated after the status may have been rewritten, hence both failure values are
        // tested.
        var failed = status is LevelStatus.Fail or LevelStatus.ReplayFail;
        // A result that is not a failure adds 0 but still reports the stored count: with 2 stored,
        // a fail gives 3 and a pass gives 2.
        failCount = pool.Compute<int>("Fail_Count_Level_" + LevelId, (present, stored) => (present ? stored : 0) + (failed ? 1 : 0));
        // Every result counts as a play, Skip included; the first one gives 1.
        playCount = pool.Compute<int>("Play_Count_Level_" + LevelId, (present, stored) => present ? stored + 1 : 1);
        base.Send();
    }
}

/// <summary>An ad request or view.</summary>
public sealed class PAdLog : BaseParvonLog
{
    [PSortKey] public AdType type;
    [PSortKey] public string adWhere;
    public int currentLevel;
    public string? adPrecision;
    public string? adCountry;
    public string? adNetwork;
    public string? adMediation;
    public double adRev;
    public int typeCount;
    public double? adLtv;

    public PAdLog(AdType type, string adWhere, int currentLevel = 0, double? adLtv = null)
    {
        this.type = type;
        this.adWhere = adWhere ?? "";
        this.currentLevel = Clamp(currentLevel);
        // Without a value the stored lifetime value is left alone and the message carries null.
        if (adLtv is { } ltv)
        {
            this.adLtv = ltv;
            PPlayerInfoRepo.Ad.AdLtv = ltv;
        }
        // The count goes up at construction, so building an ad message that is then dropped still
        // counts the ad.
        typeCount = PPlayerInfoRepo.Ad.IncrementAdCount(type);
        // Interstitial and Reward also raise the adCount of the message by one; Banner and AppOpen
        // show up in typeCount alone.
        if (type is AdType.Interstitial or AdType.Reward) adCount += 1;
    }

    /// <summary>
    /// Chains to the shorter constructor, which does the counting, so an ad with revenue details is
    /// still counted once.
    /// </summary>
    public PAdLog(AdType type, string adWhere, string? adPrecision, string? adCountry, double adRev, string? adNetwork,
        string? adMediation, int currentLevel = 0, double? adLtv = null) : this(type, adWhere, currentLevel, adLtv)
    {
        this.adPrecision = adPrecision;
        this.adCountry = adCountry;
        this.adNetwork = adNetwork;
        this.adMediation = adMediation;
        this.adRev = Clamp(adRev);
    }

    public override string Event => "p_sdk_ads_data";
}

/// <summary>The length of a play session in a game mode.</summary>
public sealed class PSessionLog : BaseParvonLog
{
    [PSortKey] public string gameMode;
    public int sessionId;
    public int sessionTime;
    public int currentLevel;
    public long modeTotalTime;

    public PSessionLog(string gameMode, TimeSpan sessionTime, int currentLevel)
    {
        this.gameMode = gameMode ?? "";
        sessionId = PPlayerInfoRepo.SessionId;
        this.sessionTime = Clamp((int)sessionTime.TotalSeconds);
        this.currentLevel = Clamp(currentLevel);
        var seconds = this.sessionTime;
        // Adds the clamped seconds to a stored total per game mode and reports the new sum: 120
        // stored plus a session of 45 gives 165. An empty mode name has a total of its own.
        modeTotalTime = PDataPool.Instance.Compute<long>("Session_Total_" + this.gameMode, (present, stored) => (present ? stored : 0) + seconds);
    }

    public override string Event => "p_sdk_session_data";
}

/// <summary>A move of the player from one app action to the next.</summary>
public sealed class PActionLog : BaseParvonLog
{
    /// <summary>
    /// Guards the static trail below, which links each action to the one before it.
    /// </summary>
    private static readonly object Gate = new();
    private static string SessionGuid = Guid.NewGuid().ToString("D");
    private static string lastAction = "GameStart";
    /// <summary>
    /// The value -1 means that no action has been recorded since start or reset.
    /// </summary>
    private static long lastActionTime = -1;

    [PSortKey] public string aFrom;
    [PSortKey] public string aTo;
    public int aTime;
    public int sessionId;
    public string sessionUid;

    public PActionLog(string actionName)
    {
        sessionId = PPlayerInfoRepo.SessionId;
        // Reading the previous action and storing the new one must be one step, or two threads
        // could both report the same predecessor.
        lock (Gate)
        {
            // The first action is timed from the session start. With a start at 1000, an action at
            // 1010 gives "GameStart" and 10 seconds; the next at 1025 gives 15.
            if (lastActionTime == -1) lastActionTime = PlayTimeCheckService.SessionStartTime;
            var now = PTime.CurrentTimeSec();
            aFrom = lastAction;
            aTo = actionName ?? "";
            aTime = Clamp((int)(now - lastActionTime));
            sessionUid = SessionGuid;
            lastAction = aTo;
            lastActionTime = now;
        }
    }

    public override string Event => "p_sdk_action_data";

    /// <summary>Queued only while the remote action-log switch is on.</summary>
    public override void Send()
    {
        // The constructor has already advanced the trail, so after a dropped message the next one
        // still names the unsent action in aFrom.
        if (AnalyticConfigs.Instance.pCoreAnalyticActionLogEnable) base.Send();
    }

    internal static void ResetState()
    {
        // Starts a new trail with a new session id, under the same lock the constructor takes.
        lock (Gate)
        {
            SessionGuid = Guid.NewGuid().ToString("D");
            lastAction = "GameStart";
            lastActionTime = -1;
        }
    }
}

/// <summary>A day of retention.</summary>
public sealed class PRetentionLog : BaseParvonLog
{
    public int day;
    public string localDate;

    public PRetentionLog(int day, string localDate)
    {
        this.day = Clamp(day);
        this.localDate = localDate ?? "";
    }

    public override string Event => "p_sdk_retention_data";
}

/// <summary>A step of a funnel.</summary>
public sealed class PFunnelLog : BaseParvonLog
{
    [PSortKey] public string funnelName;
    [PSortKey] public string funnelDay;
    [PSortKey] public int priority;
    public string action;
    public int currentLevel;

    public PFunnelLog(string funnelName, string action, int priority, int currentLevel = 0)
    {
        this.funnelName = funnelName ?? "";
        this.action = action ?? "";
        this.priority = priority;
        this.currentLevel = Clamp(currentLevel);
        var pool = PDataPool.Instance;
        var today = PTime.DateToString(PTime.LocalNow());
        // A step above 0 expects the step just before it to be stored. A gap is only logged; the
        // message is still built.
        if (priority > 0 && !pool.HasKey(StepKey(this.funnelName, priority - 1)))
            AnalyticLog.Error("Dwh Log invalid logic : Funnel " + this.funnelName + " not created in order in this device instance");
        // Stores today's local date for the step if it has none. A repeated step is logged as an
        // error and keeps its first date.
        var (recorded, _) = pool.ComputeIfAbsent(StepKey(this.funnelName, priority), () => today);
        if (!recorded)
            AnalyticLog.Error(string.Format(CultureInfo.InvariantCulture, "Dwh Log invalid logic : This device already joined the funnel {0} of the priority {1}", this.funnelName, priority));
        // The day of the first step built for this funnel, repeated by later steps: step 0 on the
        // 3rd and step 1 on the 5th both carry the 3rd.
        funnelDay = pool.ComputeIfAbsent("Funnel_Day_" + this.funnelName, () => today).Item2;
    }

    /// <summary>
    /// Gives keys such as "Funnel_Tutorial_Step_2"; the constructor uses it both to check the
    /// previous step and to record this one.
    /// </summary>
    public static string StepKey(string funnel, int priority) => "Funnel_" + funnel + "_Step_" + priority.ToString(CultureInfo.InvariantCulture);

    public override string Event => "p_sdk_funnel_data";
}

/// <summary>A named player property.</summary>
public sealed class PPropertyLog : BaseParvonLog
{
    [PSortKey] public string pName;
    [PSortKey] public string pValue;
    public int priority;
    public int currentLevel;

    public PPropertyLog(string pName, string pValue, int priority, int currentLevel = 0)
    {
        this.pName = pName ?? "";
        this.pValue = pValue ?? "";
        this.priority = Clamp(priority);
        this.currentLevel = Clamp(currentLevel);
    }

    public override string Event => "p_sdk_property_data";
}

/// <summary>A resource gained or spent.</summary>
public sealed class PResourceLog : BaseParvonLog
{
    [PSortKey] public FlowType flowType;
    [PSortKey] public string itemType;
    [PSortKey] public string currency;
    public string itemId;
    public long amount;
    public int currentLevel;

    public PResourceLog(FlowType flowType, string itemType, string currency, string itemId, long amount, int currentLevel = 0)
    {
        this.flowType = flowType;
        this.itemType = itemType ?? "";
        this.currency = currency ?? "";
        this.itemId = itemId ?? "";
        this.amount = Clamp(amount);
        this.currentLevel = Clamp(currentLevel);
    }

    public override string Event => "p_sdk_resource_data";
}

/// <summary>A purchase.</summary>
public sealed class PInAppLog : BaseParvonLog
{
    [PSortKey] public string productId;
    [PSortKey] public string where;
    public string price;
    public string currencyCode;
    public decimal localizedPrice;
    public string isoCurrencyCode;
    public string? transactionId;
    public string? purchaseToken;
    public int currentLevel;
    public decimal inAppLtv;
    public decimal maxInApp;
    public string ltvIsoCurrencyCode;

    public PInAppLog(string productId, decimal localizedPrice, string? isoCurrencyCode, string where, string? transactionId,
        string? purchaseToken, int currentLevel = 0)
    {
        // Must come before the totals are updated, because they need a currency code.
        if (string.IsNullOrEmpty(isoCurrencyCode))
        {
            AnalyticLog.Error("Dwh Log invalid field: Null or empty currency code of InAppLog, considering it as USD");
            isoCurrencyCode = "USD";
        }
        this.productId = productId ?? "";
        this.where = where ?? "";
        this.localizedPrice = Clamp(localizedPrice);
        // Formatted from the clamped price with two decimals and a dot in any culture, so 4.5
        // becomes "4.50".
        price = this.localizedPrice.ToString("0.00", CultureInfo.InvariantCulture);
        this.isoCurrencyCode = currencyCode = isoCurrencyCode;
        this.transactionId = transactionId;
        this.purchaseToken = purchaseToken;
        this.currentLevel = Clamp(currentLevel);
        // The totals and the count are updated before they are read, so the message includes its
        // own purchase. Nothing here compares transaction ids: building the message twice counts
        // the purchase twice.
        PPlayerInfoRepo.InApp.Update(isoCurrencyCode, this.localizedPrice);
        PPlayerInfoRepo.InApp.IncrementInAppCount();
        // One read supplies total, maximum and currency, so the three belong together.
        var totals = PPlayerInfoRepo.InApp.InAppLtv;
        inAppLtv = totals.total;
        maxInApp = totals.max;
        ltvIsoCurrencyCode = totals.isoCurrencyCode;
        inAppCount = PPlayerInfoRepo.InApp.InAppCount;
    }

    public override string Event => "p_sdk_in_app_data";
}
