using System.Globalization;

namespace Parvon;

/// <summary>Time utility; every SDK timing reads the host's clock through it.</summary>
public static class PTime
{
    private static TimeProvider provider = TimeProvider.System;

    /// <summary>The clock in use (the host's clock once the SDK has started).</summary>
    public static TimeProvider Provider
    {
        get => provider;
        internal set => provider = value ?? TimeProvider.System;
    }

    public static long CurrentTimeMillis() => provider.GetUtcNow().ToUnixTimeMilliseconds();
    public static long CurrentTimeSec() => provider.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Monotonic nanoseconds at 100 ns resolution; meaningful only as a difference.</summary>
    public static long CurrentTimeNano()
    {
        var ts = provider.GetTimestamp();
        var ticks = (long)(ts * (TimeSpan.TicksPerSecond / (double)provider.TimestampFrequency));
        return ticks * 100;
    }

    /// <summary>Local time now, in the clock's local time zone.</summary>
    public static DateTime LocalNow() => provider.GetLocalNow().DateTime;

    public static string DateToString(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    public static DateTime StringToDate(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture);
    public static long DateSinceEpoch(long millis) => millis / 86_400_000L;

    /// <summary>Converts a stored moment to a local time in the clock's time zone.</summary>
    internal static DateTime ToLocal(DateTimeOffset moment) => TimeZoneInfo.ConvertTime(moment, provider.LocalTimeZone).DateTime;
}
