namespace Server;

/// <summary>Settings of the companion server, bound from the "Server" configuration section
/// (appsettings.json, environment variables such as Server__DataFolder, or --Server:DataFolder=...).</summary>
public sealed class ServerSettings
{
    /// <summary>Address used when neither --urls nor ASPNETCORE_URLS is given.</summary>
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5080;

    /// <summary>Folder of the database and the speech cache.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>When set, admin requests must carry it; when empty, admin requests are accepted from loopback only.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Largest accepted upload body, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Speech engine executable (looked up on PATH when not a full path).</summary>
    public string EspeakPath { get; set; } = "espeak-ng";
    /// <summary>Longest text, in characters, that the speech endpoint will speak.</summary>
    public int SpeechMaxChars { get; set; } = 600;
    public int SpeechTimeoutSeconds { get; set; } = 20;
    /// <summary>Speech requests synthesised at the same time; further ones wait.</summary>
    public int SpeechConcurrency { get; set; } = 2;
    /// <summary>Spoken lines kept in the cache; beyond it the least recently written are removed.</summary>
    public int SpeechCacheMaxFiles { get; set; } = 5000;

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "BrainyBits", "server");
}
