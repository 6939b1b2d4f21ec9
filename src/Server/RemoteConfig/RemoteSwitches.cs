using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.RemoteConfig;

/// <summary>Kind of value a remote switch holds; the game reads integers as 64-bit, booleans and texts as such.</summary>
public enum SwitchType { Integer, Boolean, Text }

/// <summary>One remote switch: its key, its type and the value the game uses until a fetch has succeeded.</summary>
public sealed record SwitchDefinition(string Key, SwitchType Type, JsonNode DefaultValue, string Meaning);

/// <summary>The fourteen switches the game copies into its player data at start-up, with their defaults.</summary>
public static class RemoteSwitches
{
    public const string DefaultPlayOrder = "1,29,24,9,26,23,5,11,12,13,7,8,31,33,3,15,16,17,19,20,21,22,6,2,4,27,28,30,32,18,14,25,10";

    public static readonly IReadOnlyList<SwitchDefinition> All =
    [
        new("inter_ad_capping_time", SwitchType.Integer, 20, "seconds between interstitials"),
        new("open_ad_capping_time", SwitchType.Integer, 20, "seconds between app-open ads"),
        new("collap_banner_capping_time", SwitchType.Integer, 30, "collapsible banner capping (unused by the game)"),
        new("collap_banner_life_time", SwitchType.Integer, 6, "collapsible banner life time (unused by the game)"),
        new("ad_break_capping_time", SwitchType.Integer, 80, "quiet seconds before an ad break"),
        new("banner_ad_on_off", SwitchType.Boolean, true, "banner ads on"),
        new("inter_ad_on_off", SwitchType.Boolean, true, "interstitial ads on"),
        new("open_ad_on_off", SwitchType.Boolean, true, "app-open ads on"),
        new("collap_banner_ad_on_off", SwitchType.Boolean, true, "collapsible banner on (unused by the game)"),
        new("mrec_banner_ad_on_off", SwitchType.Boolean, true, "MREC ads on"),
        new("native_ad_on_off", SwitchType.Boolean, true, "native ads in the home list on"),
        new("distance_between_native_ads", SwitchType.Integer, 3, "level rows between native ads"),
        new("levels", SwitchType.Text, DefaultPlayOrder, "play order: catalogue entries by level number"),
        new("change_text_to_speed", SwitchType.Boolean, true, "read level text aloud online"),
    ];

    public static SwitchDefinition? Find(string key) => All.FirstOrDefault(d => d.Key == key);

    public static string TypeName(SwitchType t) => t switch
    {
        SwitchType.Integer => "int",
        SwitchType.Boolean => "bool",
        _ => "string",
    };

    /// <summary>
    /// Checks a proposed value against the switch's type and returns it in canonical form,
    /// or null with a reason. Integers must fit in 32 bits (the game stores them truncated to 32 bits);
    /// the play order must be a comma-separated list of positive whole numbers.
    /// </summary>
    public static JsonNode? Normalize(SwitchDefinition def, JsonElement value, out string? error)
    {
        error = null;
        switch (def.Type)
        {
            case SwitchType.Integer:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) return i;
                if (value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i)) return i;
                error = $"'{def.Key}' needs a whole number between {int.MinValue} and {int.MaxValue}";
                return null;
            case SwitchType.Boolean:
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
                error = $"'{def.Key}' needs true or false";
                return null;
            default:
                if (value.ValueKind != JsonValueKind.String) { error = $"'{def.Key}' needs a text value"; return null; }
                var s = value.GetString()!;
                if (def.Key == "levels" && !IsPlayOrder(s))
                {
                    error = "'levels' needs catalogue entries as positive whole numbers separated by commas";
                    return null;
                }
                if (s.Length > 4000) { error = $"'{def.Key}' is longer than 4000 characters"; return null; }
                return s;
        }
    }

    private static bool IsPlayOrder(string s)
    {
        var parts = s.Split(',');
        return parts.Length > 0 && parts.All(p => int.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0);
    }
}
