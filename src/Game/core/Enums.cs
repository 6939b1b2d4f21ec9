namespace Game.Core;

/// <summary>Build indices of the two scenes; <see cref="Ingame"/> is named but never loaded.</summary>
public enum SceneEnum { Splash = 0, Home = 1, Ingame = 2 }

/// <summary>State of the play; numeric values are fixed.</summary>
public enum EnumLevelState
{
    Selected = 0,
    Started = 1,
    InProgress = 2,
    Completed = 3,
    Victory = 4,
    Defeat = 5,
    Pause = 6,
}

/// <summary>A level's answer to CheckWin.</summary>
public enum EnumGameResult { Win = 0, Lose = 1, Draw = 2, OnGoing = 3 }

/// <summary>Declared for level data; no behaviour consults it.</summary>
public enum EnumDifficulty { Normal = 0, Hard = 1, Extreme = 2 }

/// <summary>State of an interactive object; numeric values are fixed.</summary>
public enum EnumObjectState
{
    None = 0,
    Stored = 1,
    Active = 2,
    Disabled = 3,
    Destroyed = 4,
    Hidden = 5,
    Usable = 6,
    Unlocked = 7,
    GameEnding = 8,
    LockHint = 9,
}

/// <summary>The kind of use an object waits for; numeric values are fixed.</summary>
public enum EnumObjectAction
{
    None = 0,
    SwipeLeft = 1,
    SwipeRight = 2,
    SwipeUp = 3,
    SwipeDown = 4,
    Hold = 5,
    Tap = 6,
    DoubleTap = 7,
    Key = 8,
    Swipe = 9,
}

/// <summary>What a reward gives.</summary>
#pragma warning disable IDE1006
public enum EnumReward { none = 0, time = 1, hint = 2 }

/// <summary>What a support button of the in-game screen spends.</summary>
public enum EnumSupport { none = 0, addtime = 1, hint = 2 }
#pragma warning restore IDE1006

/// <summary>State of a daily prize cell.</summary>
public enum EnumStatusReward { Locked = 0, Claimed = 1, Available = 2 }
