using System.Globalization;
using Platform.Core;

namespace Game.Screens;

/// <summary>
/// The play order: which catalogue entry each home list slot (level number) shows, built from the remotely set
/// text of comma-separated catalogue entries.
/// </summary>
public static class PlayOrder
{
    /// <summary>The creation value of the order as texts: "1" … "<paramref name="maxLevel"/>".</summary>
    public static List<string> Ascending(int maxLevel)
    {
        var list = new List<string>(maxLevel);
        for (int i = 1; i <= maxLevel; i++) list.Add(i.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>
    /// The order the text describes, given the current <paramref name="levels"/>. Without a comma the current order
    /// stays. Missing positions are padded with their own numbers (two parts "33,1" become 33, 1, 3, 4, …). A part
    /// that is not a whole number, or one that names no position of the current order (outside 1 … its length),
    /// leaves the current order unchanged.
    /// </summary>
    public static List<string> ReveseLevels(string? text, IReadOnlyList<string> levels, int maxLevel)
    {
        var current = new List<string>(levels);
        if (text == null || !text.Contains(',', StringComparison.Ordinal)) return current;
        var parts = new List<string>(text.Split(','));
        for (int k = parts.Count + 1; k <= maxLevel; k++) parts.Add(k.ToString(CultureInfo.InvariantCulture));
        var result = new List<string>(parts.Count);
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return current;
            if (v < 1 || v > current.Count) return current;
            result.Add(current[v - 1]);
        }
        return result;
    }

    /// <summary>Parses each text as a whole number; a text that does not parse is skipped with a warning.</summary>
    public static List<int> ConvertStringToIntList(IReadOnlyList<string> levels, ILog? log = null)
    {
        var list = new List<int>(levels.Count);
        foreach (var s in levels)
        {
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) list.Add(v);
            else log?.Warning("Unable to parse part: " + s);
        }
        return list;
    }

    /// <summary>
    /// Whether every one of the first <paramref name="catalogueSize"/> slots names an entry the catalogue holds.
    /// The default order names 33 entries; while the catalogue holds fewer, the order cannot be followed.
    /// </summary>
    public static bool FitsCatalogue(IReadOnlyList<int> order, int catalogueSize)
    {
        if (order.Count < catalogueSize) return false;
        for (int i = 0; i < catalogueSize; i++) if (order[i] < 1 || order[i] > catalogueSize) return false;
        return true;
    }

    /// <summary>Child positions of the native-ad slots among <paramref name="children"/> list items, one after every <paramref name="distance"/>.</summary>
    public static List<int> NativeSlotPositions(int children, int distance)
    {
        var list = new List<int>();
        if (distance <= 0) return list;
        int count = children / distance;
        for (int k = 0; k < count; k++) list.Add(distance + k * (distance + 1));
        return list;
    }
}
