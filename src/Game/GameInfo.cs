namespace Game;

public static class GameInfo
{
    public const string Title = "Brainy Bits";
    /// <summary>The app version the store, the forced-update check and the publisher SDK see.</summary>
    public const string Version = "1.0.0";
}
