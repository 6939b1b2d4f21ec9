/*
 * Turns the game's logging calls into message objects and sends them. Most methods build one
 * message and call Send, which queues it, while the shorter overloads convert or store an argument
 * and pass on to a fuller one. Overloads with maxPassedLevel first write it to PPlayerInfoRepo,
 * because the message constructor reads the level from there. InitLifecycle ties two further
 * messages to the stop and continue events of the SDK object, and the stop message goes around the
 * queue.
 */
namespace Parvon;

/// <summary>The game's way into the event warehouse.</summary>
public interface ILog
{
    void ActionLog(string actionName);
    void AdsLog(int maxPassedLevel, AdType type, string adWhere);
    void AdsLog(AdType type, string adWhere);
    void AdsLog(AdType type, string adWhere, string adPrecision, string adCountry, double adRev, string adNetwork, string adMediation);
    void FunnelLog(int maxPassedLevel, string funnelName, string action, int priority);
    void FunnelLog(string funnelName, string action, int priority);
    void InAppLog(string productId, string currencyCode, decimal localPrice, string transactionId, string purchaseToken, string where);
    void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status);
    void LevelLog(int level, TimeSpan duration, int wave, string difficulty, LevelStatus status);
    void PropertyLog(int maxPassedLevel, string name, string value, int priority);
    void PropertyLog(string name, string value, int priority);
    void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount);
    void ResourceLog(FlowType flowType, string itemType, string itemId, string currency, long amount);
    void SessionLog(int maxPassedLevel, int sessionTime, string gameMode);
    void SessionLog(int maxPassedLevel, TimeSpan sessionTime, string gameMode);
    void SessionLog(int sessionTime, string gameMode);
    void SessionLog(TimeSpan sessionTime, string gameMode);
}

/// <summary>The warehouse log; also sends the "GameStop" and "GameContinue" actions.</summary>
public sealed class DWHLog : PSingleton<DWHLog>, ILog
{
    private static int lifecycleBound;

    private DWHLog() { }

    public static ILog Log => Instance;

    internal static void InitLifecycle()
    {
        // Exchange returns the old value, so only the first caller sees 0 and subscribes. A second
        // subscription would send each lifecycle message twice.
        if (Interlocked.Exchange(ref lifecycleBound, 1) != 0) return;
        PGameObj.OnGameStop += (_, _) => SendGameStop();
        PGameObj.OnGameContinue += (_, _) => new PActionLog("GameContinue").Send();
    }

    /// <summary>"GameStop" goes out at once on its own thread, whatever the action switch says.</summary>
    internal static Thread? SendGameStop()
    {
        // The try covers building the message as well as starting the send, so a failure in either
        // is logged and does not escape into the stop event. The caller gets the sending thread,
        // or null after such a failure.
        try { return LogSendService.SendSingle(new DataWrapper(new PActionLog("GameStop"))); }
        catch (Exception e)
        {
            AnalyticLog.Warning(e);
            return null;
        }
    }

    public void ActionLog(string actionName) => new PActionLog(actionName).Send();

    public void AdsLog(int maxPassedLevel, AdType type, string adWhere)
    {
        // Must come before the message is built, since its constructor copies this value into the
        // level field. Set afterwards, it would show up only in later messages.
        PPlayerInfoRepo.MaxPassedLevel = maxPassedLevel;
        AdsLog(type, adWhere);
    }

    public void AdsLog(AdType type, string adWhere) => new PAdLog(type, adWhere).Send();

    public void AdsLog(AdType type, string adWhere, string adPrecision, string adCountry, double adRev, string adNetwork, string adMediation) =>
        new PAdLog(type, adWhere, adPrecision, adCountry, adRev, adNetwork, adMediation).Send();

    public void FunnelLog(int maxPassedLevel, string funnelName, string action, int priority)
    {
        PPlayerInfoRepo.MaxPassedLevel = maxPassedLevel;
        FunnelLog(funnelName, action, priority);
    }

    public void FunnelLog(string funnelName, string action, int priority) => new PFunnelLog(funnelName, action, priority).Send();

    /// <summary>
    /// The constructor takes its arguments in another order, with the price before the currency and
    /// where before the transaction id. Several of them are strings, so a swapped pair would still
    /// compile.
    /// </summary>
    public void InAppLog(string productId, string currencyCode, decimal localPrice, string transactionId, string purchaseToken, string where) =>
        new PInAppLog(productId, localPrice, currencyCode, where, transactionId, purchaseToken).Send();

    /// <summary>
    /// A plain number is taken as seconds, so 90 becomes a duration of one minute and thirty
    /// seconds.
    /// </summary>
    public void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status) =>
        LevelLog(level, TimeSpan.FromSeconds(duration), wave, difficulty, status);

    /// <summary>
    /// The level here describes the event and is not written to PPlayerInfoRepo, so it can differ
    /// from the highest passed level in the common block.
    /// </summary>
    public void LevelLog(int level, TimeSpan duration, int wave, string difficulty, LevelStatus status) =>
        new PLevelLog(level, difficulty, status, duration, wave).Send();

    public void PropertyLog(int maxPassedLevel, string name, string value, int priority)
    {
        PPlayerInfoRepo.MaxPassedLevel = maxPassedLevel;
        PropertyLog(name, value, priority);
    }

    public void PropertyLog(string name, string value, int priority) => new PPropertyLog(name, value, priority).Send();

    public void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount)
    {
        PPlayerInfoRepo.MaxPassedLevel = maxPassedLevel;
        ResourceLog(flowType, itemType, itemId, currency, amount);
    }

    /// <summary>
    /// Currency and itemId change places on the way to the constructor; both are strings, so the
    /// compiler would not notice a mix-up.
    /// </summary>
    public void ResourceLog(FlowType flowType, string itemType, string itemId, string currency, long amount) =>
        new PResourceLog(flowType, itemType, currency, itemId, amount).Send();

    public void SessionLog(int maxPassedLevel, int sessionTime, string gameMode) => SessionLog(maxPassedLevel, TimeSpan.FromSeconds(sessionTime), gameMode);

    /// <summary>
    /// Both overloads with a level meet here, so the level is stored once, before the call that
    /// builds the message.
    /// </summary>
    public void SessionLog(int maxPassedLevel, TimeSpan sessionTime, string gameMode)
    {
        PPlayerInfoRepo.MaxPassedLevel = maxPassedLevel;
        SessionLog(sessionTime, gameMode);
    }

    /// <summary>
    /// Seconds again, so 120 is sent as a session of two minutes. This overload leaves the stored
    /// level as it is.
    /// </summary>
    public void SessionLog(int sessionTime, string gameMode) => SessionLog(TimeSpan.FromSeconds(sessionTime), gameMode);

    public void SessionLog(TimeSpan sessionTime, string gameMode) => new PSessionLog(gameMode, sessionTime, 0).Send();

    /// <summary>
    /// Clears only the flag, which lets the next InitLifecycle subscribe again; it does not detach
    /// handlers.
    /// </summary>
    internal static void ResetState() => Interlocked.Exchange(ref lifecycleBound, 0);
}
