/*
 * Converts values to and from JSON text, which PDataPool keeps as its stored form. Overloads
 * without a settings argument share one frozen options object; the others use only what the caller
 * passes, so the date converter applies there only if those settings carry it. The converter takes
 * its time zone from PTime.Provider at each call, so replacing the clock changes later
 * conversions.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Parvon;

/// <summary>
/// The SDK's JSON conversion (System.Text.Json). Public fields are written, dates use
/// "yyyy-MM-dd HH:mm:sszzz" in the clock's local time, and no type names are ever written or honoured.
/// </summary>
public static class JsonUtil
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:sszzz";

    public static JsonSerializerOptions DefaultSettings { get; } = CreateDefault();

    private static JsonSerializerOptions CreateDefault()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            MaxDepth = 64,
        };
        o.Converters.Add(new LocalDateTimeConverter());
        // Freezing makes the shared options immutable, so converters must be added before this
        // call; the flag supplies the default reflection resolver, without which freezing throws.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, DefaultSettings);
    public static string ToJson<T>(T value, JsonSerializerOptions settings) => JsonSerializer.Serialize(value, settings);
    public static string ToJson(object? value, Type type, JsonSerializerOptions settings) => JsonSerializer.Serialize(value, type, settings);
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, DefaultSettings);
    public static T? FromJson<T>(string text, JsonSerializerOptions settings) => JsonSerializer.Deserialize<T>(text, settings);

    /// <summary>Dates as "yyyy-MM-dd HH:mm:sszzz" with the offset of the SDK clock's time zone.</summary>
    private sealed class LocalDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString() ?? throw new JsonException("null date");
            if (DateTimeOffset.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
                return PTime.ToLocal(exact);
            // Text in another layout is accepted too, and without an offset counts as UTC:
            // 10:00:00 becomes 12:00:00 in a +02:00 zone.
            if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var loose))
                return PTime.ToLocal(loose);
            throw new JsonException("Unreadable date");
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            var zone = PTime.Provider.LocalTimeZone;
            // Only UTC values are shifted; others keep their clock reading. Clearing the kind
            // matters because DateTimeOffset rejects a Local value whose offset differs from the
            // system's.
            var local = value.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(value, zone) : DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
            var moment = new DateTimeOffset(local, zone.GetUtcOffset(local));
            writer.WriteStringValue(moment.ToString(DateFormat, CultureInfo.InvariantCulture));
        }
    }
}
