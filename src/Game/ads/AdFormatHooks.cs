namespace Game.Ads;

/// <summary>The ad-break timer as the ad orchestration restarts it.</summary>
public interface IAdBreakTimer
{
    void StartCappingAdBreak();
}

/// <summary>A format manager that the ad orchestration starts once the ad network SDK is up.</summary>
public interface IAdFormatManager
{
    void Init();
}

/// <summary>The MREC controller as the ad orchestration sees it.</summary>
public interface IMrecAdFormat : IAdFormatManager
{
    bool showingMRec { get; }
}

/// <summary>
/// Live instances of the ad formats that the orchestration talks to. Each format's component registers itself on
/// creation; a format that does not exist yet is simply absent.
/// </summary>
public static class AdFormatHooks
{
    public static IAdBreakTimer? AdBreak { get; set; }
    public static IAdFormatManager? AppOpen { get; set; }
    public static IMrecAdFormat? Mrec { get; set; }

    public static void Reset() { AdBreak = null; AppOpen = null; Mrec = null; }
}
