/*
 * Turns an uploaded message into a StoredEvent, or throws an EnvelopeException that says what is
 * wrong with it. The text overload parses the wrapper and passes it to the element overload, which
 * checks the wrapper's fields first, then parses the JSON text inside "data" and reads the uuid
 * and device details from it. Required fields raise an error when missing, empty or too long;
 * optional ones become null. The code keeps no state, and the result holds strings and numbers
 * only, so the parsed documents can be disposed at once.
 */
using System.Text.Json;
using Server.Storage;

namespace Server.Warehouse;

/// <summary>A message envelope that cannot be stored; its text goes back to the client.</summary>
public sealed class EnvelopeException(string message) : Exception(message);

/// <summary>Reads the upload envelopes: one message wrapper {data, clientSendTime, event, packageName, platform}
/// whose "data" is the message's JSON text.</summary>
public static class Envelopes
{
    /// <summary>
    /// Both limits are inclusive and count UTF-16 characters, not bytes.
    /// </summary>
    public const int MaxUuidLength = 64;
    public const int MaxEventNameLength = 128;

    // Event times outside this window are device-clock errors; such events are filed under their arrival time.
    private static readonly long EarliestPlausibleMs = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// For callers that hold the wrapper as text, as the batch upload does. A syntax error becomes
    /// an EnvelopeException, so callers have one exception type to catch.
    /// </summary>
    public static StoredEvent ParseWrapper(string wrapperJson, string uploadPath, long receivedAtMs)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(wrapperJson); }
        catch (JsonException e) { throw new EnvelopeException($"The message wrapper is not valid JSON: {e.Message}"); }
        using (doc) return ParseWrapper(doc.RootElement, uploadPath, receivedAtMs);
    }

    public static StoredEvent ParseWrapper(JsonElement w, string uploadPath, long receivedAtMs)
    {
        if (w.ValueKind != JsonValueKind.Object) throw new EnvelopeException("The message wrapper must be a JSON object.");
        var eventName = RequiredString(w, "event", MaxEventNameLength);
        var dataText = RequiredString(w, "data", int.MaxValue);
        // Required even when the message has its own creation time, because it is stored in its
        // own column and is the second choice for the event time.
        if (!w.TryGetProperty("clientSendTime", out var sendEl) || !sendEl.TryGetInt64Safe(out var clientSendTime))
            throw new EnvelopeException("'clientSendTime' must be a whole number of milliseconds.");
        var packageName = OptionalString(w, "packageName");
        var platform = OptionalString(w, "platform");

        JsonDocument data;
        try { data = JsonDocument.Parse(dataText); }
        catch (JsonException e) { throw new EnvelopeException($"'data' is not valid JSON: {e.Message}"); }
        using (data)
        {
            var m = data.RootElement;
            if (m.ValueKind != JsonValueKind.Object) throw new EnvelopeException("'data' must hold a JSON object.");
            var uuid = RequiredString(m, "uuid", MaxUuidLength, "'data'.");
            // Stays 0 when the field is absent. Since 0 means 1970, it fails the plausibility
            // check below and the next time is tried.
            long created = 0;
            if (m.TryGetProperty("clientCreateDate", out var cd) && !cd.TryGetInt64Safe(out created))
                throw new EnvelopeException("'data'.'clientCreateDate' must be a whole number of milliseconds.");
            // Takes the creation time, else the send time, else the arrival time, whichever is
            // plausible first. With no creation time, a send time of 1,699,999,990,000 and arrival
            // at 1,700,000,000,000, the send time is used.
            var eventTime = Plausible(created, receivedAtMs) ? created : Plausible(clientSendTime, receivedAtMs) ? clientSendTime : receivedAtMs;
            // The "data" text is stored exactly as received, so fields not read here remain
            // available to later queries. "appVersion$" wins over "appVersion" when both are
            // texts.
            return new StoredEvent(
                uuid, eventName, clientSendTime, packageName, platform, eventTime,
                OptionalString(m, "deviceId"), OptionalString(m, "gameId"),
                OptionalString(m, "appVersion$") ?? OptionalString(m, "appVersion"),
                receivedAtMs, uploadPath, dataText);
        }
    }

    /// <summary>
    /// Accepts times from the start of 2000 up to two days (172,800,000 ms) after arrival, both
    /// ends included, which leaves room for a device clock that runs somewhat fast.
    /// </summary>
    private static bool Plausible(long ms, long now) => ms >= EarliestPlausibleMs && ms <= now + 2 * 86_400_000L;

    /// <summary>
    /// The kind is checked first because TryGetInt64 throws on anything but a number. A fraction
    /// such as 1.5 or a number too large for a long gives false.
    /// </summary>
    private static bool TryGetInt64Safe(this JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    /// <summary>
    /// The prefix tells the client which object is at fault: with "'data'." the message begins
    /// 'data'.'uuid', without it just 'event'.
    /// </summary>
    private static string RequiredString(JsonElement o, string name, int maxLength, string where = "")
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new EnvelopeException($"{where}'{name}' is missing or not a text.");
        var s = v.GetString()!;
        if (s.Length == 0) throw new EnvelopeException($"{where}'{name}' is empty.");
        if (s.Length > maxLength) throw new EnvelopeException($"{where}'{name}' is longer than {maxLength} characters.");
        return s;
    }

    /// <summary>
    /// A value of the wrong type is treated as absent, so it does not cost the client the whole
    /// message.
    /// </summary>
    private static string? OptionalString(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
