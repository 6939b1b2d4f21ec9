using System.Text.Json.Nodes;
using Server.Storage;

namespace Server.AbTesting;

/// <summary>The configuration keys the game reads, with the values it assumes when they are absent.</summary>
public static class AbDefaults
{
    /// <summary>Fields of the forced-update record: store links and minimum/target versions (empty = no dialog).</summary>
    public static readonly string[] ForceUpdateConfigKeys =
    [
        "p_core_popupUpdate_url_store_android",
        "p_core_popupUpdate_url_store_ios",
        "p_core_popupUpdate_minVersion_android",
        "p_core_popupUpdate_minVersion_ios",
        "p_core_popupUpdate_targetVersion_android",
        "p_core_popupUpdate_targetVersion_ios",
    ];

    /// <summary>Fields of the analytics record.</summary>
    public static readonly string[] AnalyticConfigKeys =
    [
        "pCoreAnalyticShouldNotSendLogToServer",
        "pCoreAnalyticActionLogEnable",
    ];

    public static IEnumerable<KeyValuePair<string, JsonNode?>> BaseConfigs()
    {
        foreach (var k in ForceUpdateConfigKeys) yield return new(k, JsonValue.Create(""));
        foreach (var k in AnalyticConfigKeys) yield return new(k, JsonValue.Create(false));
    }

    /// <summary>
    /// The test a fresh server starts with: half of the players send their screen-to-screen action log.
    /// It changes only what is reported, never how the game plays.
    /// </summary>
    public static AbTest SeedTest() => new(
        "action_log_rollout",
        null,
        ["pCoreAnalyticActionLogEnable"],
        [
            new AbVariant("control", 1, new() { ["pCoreAnalyticActionLogEnable"] = false }),
            new AbVariant("action_log_on", 1, new() { ["pCoreAnalyticActionLogEnable"] = true }),
        ],
        true);
}
