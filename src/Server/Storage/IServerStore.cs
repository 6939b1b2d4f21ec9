using System.Text.Json.Nodes;

namespace Server.Storage;

/// <summary>Remote switches as stored: key to value (number, boolean or text).</summary>
public interface IRemoteConfigStore
{
    IReadOnlyDictionary<string, JsonNode> GetSwitchValues();
    /// <summary>Writes all given values in one transaction.</summary>
    void SetSwitchValues(IReadOnlyDictionary<string, JsonNode> values);
}

/// <summary>A/B tests, the configuration values outside any test, and the stored assignments.</summary>
public interface IAbStore
{
    /// <summary>The running test for a package (a test without a package applies to every package); newest first.</summary>
    AbTest? GetRunningTest(string? packageName);
    IReadOnlyList<AbTest> ListTests();
    void UpsertTest(AbTest test);
    IReadOnlyDictionary<string, JsonNode?> GetBaseConfigs();
    void SetBaseConfigs(IReadOnlyDictionary<string, JsonNode?> values);
    /// <summary>
    /// Returns the stored variant of a device in a test; when none is stored, stores <paramref name="proposed"/>
    /// and returns it. Two racing first requests both end with the one that was stored first.
    /// </summary>
    string GetOrAssign(string testName, string deviceId, string proposed);
}

/// <summary>The event warehouse.</summary>
public interface IEventStore
{
    /// <summary>Stores the events in one transaction; an event whose uuid is already stored is skipped. Returns how many were new.</summary>
    int Insert(IReadOnlyList<StoredEvent> events);
    long Count();
    DashboardStats GetStats(long sinceUnixMs);
}

public sealed record AbVariant(string Name, int Weight, Dictionary<string, JsonNode?> Configs);

public sealed record AbTest(string Name, string? PackageName, string[] Fields, AbVariant[] Variants, bool Running);

/// <summary>One uploaded event: the envelope fields, a few fields lifted from the message, and the message JSON as sent.</summary>
public sealed record StoredEvent(
    string Uuid,
    string Event,
    long ClientSendTime,
    string? PackageName,
    string? Platform,
    long EventTimeMs,
    string? DeviceId,
    string? GameId,
    string? AppVersion,
    long ReceivedAtMs,
    string UploadPath,
    string Data);

public sealed record DayEventCount(long Day, string Event, long Count);
public sealed record LevelFunnelRow(int Level, long Starts, long Passes, long Fails);
public sealed record AdDayRow(long Day, int AdType, long Impressions, double Revenue);
public sealed record AbAssignmentCount(string Test, string Variant, long Count);

/// <summary>Aggregates shown on the dashboard. Days are whole days since the Unix epoch (UTC).</summary>
public sealed record DashboardStats(
    long TotalEvents,
    IReadOnlyList<DayEventCount> EventsByDay,
    IReadOnlyList<LevelFunnelRow> LevelFunnel,
    IReadOnlyList<AdDayRow> AdsByDay,
    IReadOnlyList<AbAssignmentCount> AbAssignments);
