namespace Parvon;

/// <summary>Sends one retention message per calendar day (and one on the very first run).</summary>
public static class RetentionCheckService
{
    public const string LatestDateKey = "LATEST_DATE";

    public static DateTime FirstLoginDate => PPlayerInfoRepo.FirstLoginDate;

    /// <summary>Whole local calendar days from the first login to today; 0 when today is not later.</summary>
    public static int Retention
    {
        get
        {
            var today = PTime.LocalNow().Date;
            var first = FirstLoginDate;
            return today > first ? (int)(today - first).TotalDays : 0;
        }
    }

    /// <summary>Today is a later calendar day than the latest run.</summary>
    public static bool RetentionChanged =>
        PTime.LocalNow().Date > PDataPool.Instance.GetOrDefault(LatestDateKey, PPlayerInfoRepo.FirstLogInDateTime).Date;

    public static void Init()
    {
        Refresh();
        PDataPool.Instance.Save(LatestDateKey, PTime.LocalNow());
    }

    public static void Refresh()
    {
        var schedule = false;
        PDataPool.Instance.Compute<DateTime>(LatestDateKey, (present, latest) =>
        {
            if (!present)
            {
                schedule = true;
                return PPlayerInfoRepo.FirstLogInDateTime;
            }
            schedule = PTime.LocalNow().Date > latest.Date;
            return latest;
        });
        if (schedule) ScheduleRetentionLog();
    }

    private static void ScheduleRetentionLog() =>
        new WaitInit(() => new PRetentionLog(Retention, PTime.DateToString(FirstLoginDate)).Send()).Schedule();

    internal static void ResetState() { }
}

/// <summary>Sends the length of each foreground stretch as a session message when the app stops.</summary>
public static class PlayTimeCheckService
{
    public const string UserTotalTime = "USER_TOTAL_TIME";

    private static long _startTime;
    private static int subscribed;

    public static long SessionStartTime { get; set; }

    public static void Init()
    {
        _startTime = SessionStartTime = PTime.CurrentTimeSec();
        if (Interlocked.Exchange(ref subscribed, 1) == 0)
        {
            PGameObj.OnGameStop += (_, _) => SaveTotalTime();
            PGameObj.OnGameContinue += (_, _) => _startTime = PTime.CurrentTimeSec();
        }
    }

    /// <summary>Builds the session message of the stretch that just ended and uploads it on a thread of its own.</summary>
    public static Thread? SaveTotalTime()
    {
        try
        {
            var seconds = Math.Max(0, PTime.CurrentTimeSec() - Interlocked.Read(ref _startTime));
            var log = new PSessionLog(UserTotalTime, TimeSpan.FromSeconds(seconds), 0);
            return LogSendService.SendSingle(new DataWrapper(log));
        }
        catch (Exception e)
        {
            AnalyticLog.Warning(e);
            return null;
        }
    }

    internal static void ResetState()
    {
        Interlocked.Exchange(ref subscribed, 0);
        _startTime = 0;
        SessionStartTime = 0;
    }
}
