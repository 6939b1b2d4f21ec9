using System.Numerics;

namespace Game.Core;

/// <summary>Device services the core asks; registered on the world, with sensible answers when absent.</summary>
public interface INetworkReachability
{
    /// <summary>The device reports some network path (it does not promise the internet answers).</summary>
    bool IsReachable { get; }
}

/// <summary>A reachability answer that tests and the launcher can switch.</summary>
public sealed class FixedReachability : INetworkReachability
{
    public FixedReachability(bool reachable) => IsReachable = reachable;
    public bool IsReachable { get; set; }
}

/// <summary>The device's vibration service, asked for a duration in milliseconds.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}

/// <summary>The home screen as the game core uses it.</summary>
public interface IHomeScreen
{
    /// <summary>Builds the level list from the catalogue and the stored play order.</summary>
    void Init(SO_DataListLevel catalogue);
    /// <summary>Catalogue entry (1-based) for each level number; index = level number - 1.</summary>
    IReadOnlyList<int> intList { get; }
    /// <summary>With true, stores the completed flag of the level number and refreshes its button.</summary>
    void CompleteLevel(int indexGame, bool setValues);
    /// <summary>Refreshes one level button after an unlock.</summary>
    void UnlockLevel(int indexGame);
    void EnableNativeAdsCollider(bool enable);
}

/// <summary>The in-game screen as the level base uses it.</summary>
public interface IGamePlayScreen
{
    void UpdateTime(int time);
    void SetFreeHint(bool isShow);
    /// <summary>World position of the countdown text, where added seconds fly to.</summary>
    Vector3 TimeTextWorldPosition { get; }
}

/// <summary>The key bar that collects at most one key per play.</summary>
public interface IKeyCollector
{
    void ResetCollectKey(int totalSelect);
    void CollectKey(Vector2 pos);
}

/// <summary>The read-aloud of level text.</summary>
public interface IReadAloud
{
    void StartLevel();
    void DownloadTheAudio(string text, string? clip);
}

/// <summary>The hint screen: shows a text and pauses the level while open.</summary>
public interface IHintScreen
{
    void Show(string text);
}

/// <summary>Components of other screens register themselves here when they are created.</summary>
public static class ScreenHooks
{
    public static IKeyCollector? KeyCollector { get; set; }
    public static IReadAloud? ReadAloud { get; set; }

    public static void Reset() { KeyCollector = null; ReadAloud = null; }
}
