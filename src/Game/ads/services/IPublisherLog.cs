using Parvon;

namespace Game.Ads.Publisher;

/// <summary>The calls the game makes into the publisher analytics SDK (a seam the tests record through).</summary>
public interface IPublisherLog
{
    /// <summary>A level result; <paramref name="duration"/> in whole seconds.</summary>
    void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status);
    /// <summary>Builds an ad message (no lifetime value) and sends it.</summary>
    void SendAdLog(AdType type, string adWhere, int currentLevel);
    /// <summary>Builds a session message and sends it.</summary>
    void SendSessionLog(string gameMode, TimeSpan sessionTime, int currentLevel);
}

/// <summary>The publisher SDK itself: its warehouse log and its message classes.</summary>
public sealed class ParvonPublisherLog : IPublisherLog
{
    public static readonly ParvonPublisherLog Instance = new();
    ParvonPublisherLog() { }

    public void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status)
        => DWHLog.Log.LevelLog(level, duration, wave, difficulty, status);

    public void SendAdLog(AdType type, string adWhere, int currentLevel)
        => new PAdLog(type, adWhere, currentLevel, null).Send();

    public void SendSessionLog(string gameMode, TimeSpan sessionTime, int currentLevel)
        => new PSessionLog(gameMode, sessionTime, currentLevel).Send();
}
