/*
 * Supplies the integer codes that messages write for results, ad types and flow direction.
 */
namespace Parvon;

public enum LevelStatus { Fail = 0, Pass = 1, ReplayPass = 2, ReplayFail = 3, Skip = 4 }
public enum AdType { Banner = 0, Interstitial = 1, Reward = 2, AppOpen = 3 }
public enum FlowType { Source = 0, Sink = 1 }
