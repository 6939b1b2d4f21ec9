/*
 * Captures the player, device and session state that goes with every analytics message at the
 * moment the message is constructed. BasicLog copies the values out of the repositories into
 * public fields, so later changes there do not alter a message that already exists. BaseParvonLog
 * adds the event name, the queueing and the JSON text, which is built from the runtime type so
 * that fields of subclasses are included. State that a message should report must therefore be
 * updated before its constructor runs.
 */
using System.Text.Json.Serialization;

namespace Parvon;

/// <summary>The common block every message carries, filled at construction.</summary>
public abstract class BasicLog
{
    public const string SdkVersionText = "2.3.0";

    public string uuid;
    [PSortKey] public string appVersion;
    [PSortKey] public string abTestingValue;
    [PSortKey] public string abTestingVariable;
    [PDistKey] public string accountId;
    [PSortKey] public string installVersion;
    [PSortKey] public string installDay;
    [PSortKey] public int retentionDay;
    public string deviceId;
    public string gameId;
    public string gameName;
    public string platform;
    public int level;
    public string sdkVersion;
    public long clientCreateDate;
    public int inAppCount;
    public int adCount;
    public int apiId;
    public string advertisingId;
    public string? idFv;
    public string deviceOs;
    public string deviceName;
    public string deviceModel;
    public int screenWidth;
    public int screenHeight;
    public float screenDpi;
    public string deviceGpu;
    public string deviceCpu;
    public string language;

    /// <summary>
    /// The constructor below does not fill the attribution fields from here on; they stay null or
    /// false unless other code assigns them.
    /// </summary>
    public string? appsflyerId;
    public string? appsflyerAdgroupID;
    public string? appsflyerOrigCost;
    public string? appsflyerAfCostCurrency;
    public bool appsflyerIsFirstLaunch;
    public string? appsflyerCampaignID;
    public string? appsflyerAfCid;
    public string? appsflyerMediaSource;
    public string? appsflyerAdvertisingID;
    public string? appsflyerAfStatus;
    public string? appsflyerCostCentsUsd;
    public string? appsflyerAfCostValue;
    public string? appsflyerAfCostModel;
    public string? appsflyerAfAD;
    public bool appsflyerIsRetargeting;
    public string? appsflyerAdgroup;

    public string? adjustID;
    public string? adjustTrackerToken;
    public string? adjustNetwork;
    public string? adjustCampaign;
    public string? adjustAdGroup;
    public string? adjustCreative;
    public string? adjustCostType;
    public string? adjustCostAmount;
    public string? adjustCostCurrency;

    protected BasicLog()
    {
        uuid = Guid.NewGuid().ToString("D");
        appVersion = PDeviceInfoRepo.AppVersion;
        abTestingValue = PPlayerInfoRepo.AbTestingValue;
        abTestingVariable = PPlayerInfoRepo.AbTestingVariable;
        accountId = PPlayerInfoRepo.AccountID;
        installVersion = PPlayerInfoRepo.InstallVersion;
        installDay = PTime.DateToString(PPlayerInfoRepo.FirstLoginDate);
        retentionDay = RetentionCheckService.Retention;
        deviceId = PDeviceInfoRepo.DeviceId;
        gameId = PDeviceInfoRepo.PackageName;
        gameName = PDeviceInfoRepo.GameName;
        platform = PDeviceInfoRepo.Platform;
        // This is the highest level passed as stored at this moment, not a level that the event
        // itself is about. The DWHLog overloads that take maxPassedLevel write it just before they
        // build their message.
        level = PPlayerInfoRepo.MaxPassedLevel;
        sdkVersion = SdkVersionText;
        clientCreateDate = PTime.CurrentTimeMillis();
        inAppCount = PPlayerInfoRepo.InApp.InAppCount;
        // Interstitial and rewarded ads are added together, so 3 and 2 give 5.
        adCount = PPlayerInfoRepo.Ad.InterstitialAdCount + PPlayerInfoRepo.Ad.RewardAdCount;
        advertisingId = ParvonAdvertisingId.parvonAdvertisingId;
        deviceOs = PDeviceInfoRepo.DeviceOs;
        deviceName = PDeviceInfoRepo.DeviceName;
        deviceModel = PDeviceInfoRepo.DeviceModel;
        screenWidth = PDeviceInfoRepo.ScreenWidth;
        screenHeight = PDeviceInfoRepo.ScreenHeight;
        screenDpi = PDeviceInfoRepo.ScreenDpi;
        deviceGpu = PDeviceInfoRepo.DeviceGpu;
        deviceCpu = PDeviceInfoRepo.DeviceCpu;
        language = PDeviceInfoRepo.Language;
        // Numbers the messages of each concrete type separately, because GetType gives the runtime
        // class even in this base constructor. With nothing stored under the key the number is 0,
        // then 1, 2 and so on. It is taken on construction, so a message that is never sent still
        // uses one up. Renaming a message class changes its key and so begins another count.
        apiId = PDataPool.Instance.Compute<int>(GetType().Name + "app_id", (present, previous) => present ? previous + 1 : 0);
    }
}

/// <summary>A message with an event name that can be sent.</summary>
public abstract class BaseParvonLog : BasicLog
{
    /// <summary>
    /// Left out of the JSON because clientCreateDate already carries the value there.
    /// </summary>
    [JsonIgnore] public virtual long CreatedTime => clientCreateDate;
    [JsonIgnore] public abstract string Event { get; }

    /// <summary>Wraps the message (its JSON is taken now) and queues it for the next batch.</summary>
    public virtual void Send() => LogSendService.Instance.Enqueue(new DataWrapper(this));

    /// <summary>The message's JSON text.</summary>
    public string ToJson() => JsonUtil.ToJson(this, GetType(), MessageJson.Settings);

    /// <summary>
    /// The Clamp overloads turn negative input into 0 and leave other numbers alone, so -3 becomes
    /// 0 and 7 stays 7.
    /// </summary>
    protected static int Clamp(int v) => v < 0 ? 0 : v;
    protected static long Clamp(long v) => v < 0 ? 0 : v;
    /// <summary>
    /// NaN compares false with everything, so the test for a negative value would let it through
    /// without the separate check.
    /// </summary>
    protected static float Clamp(float v) => v < 0 || float.IsNaN(v) ? 0 : v;
    protected static double Clamp(double v) => v < 0 || double.IsNaN(v) ? 0 : v;
    protected static decimal Clamp(decimal v) => v < 0 ? 0 : v;
}
