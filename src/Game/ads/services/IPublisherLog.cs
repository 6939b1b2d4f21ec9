namespace Game.Ads.Publisher;

/// <summary>Result of a level as the publisher's warehouse records it.</summary>
public enum LevelStatus { Fail = 0, Pass = 1, ReplayPass = 2, ReplayFail = 3, Skip = 4 }

/// <summary>Ad kind as the publisher's warehouse records it.</summary>
public enum AdType { Banner = 0, Interstitial = 1, Reward = 2, AppOpen = 3 }

/// <summary>The calls the game makes into the publisher analytics SDK.</summary>
public interface IPublisherLog
{
    /// <summary>A level result; <paramref name="duration"/> in whole seconds.</summary>
    void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status);
    /// <summary>Builds an ad message (no lifetime value) and sends it.</summary>
    void SendAdLog(AdType type, string adWhere, int currentLevel);
    /// <summary>Builds a session message and sends it.</summary>
    void SendSessionLog(string gameMode, TimeSpan sessionTime, int currentLevel);
}
