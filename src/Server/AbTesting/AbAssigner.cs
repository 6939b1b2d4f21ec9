using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Server.Storage;

namespace Server.AbTesting;

/// <summary>Picks a player's variant of a test from a hash of the device id and the test name.</summary>
public static class AbAssigner
{
    /// <summary>
    /// The same device and test always give the same variant; across devices the variants are spread by weight.
    /// Variants with a weight of zero or less are never picked (unless every weight is, then the first is).
    /// </summary>
    public static AbVariant Choose(AbTest test, string deviceId)
    {
        if (test.Variants.Length == 0) throw new ArgumentException($"test '{test.Name}' has no variants", nameof(test));
        var total = test.Variants.Sum(v => (long)Math.Max(0, v.Weight));
        if (total == 0) return test.Variants[0];
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(test.Name + "\n" + deviceId));
        var bucket = (long)(BitConverter.ToUInt64(hash, 0) % (ulong)total);
        foreach (var v in test.Variants)
        {
            var w = Math.Max(0, v.Weight);
            if (bucket < w) return v;
            bucket -= w;
        }
        return test.Variants[^1];
    }

    /// <summary>
    /// A device that reports values of the running test matching exactly one variant keeps that variant
    /// (for instance after the server's database was replaced); otherwise null.
    /// </summary>
    public static AbVariant? MatchReported(AbTest test, string? reportedTest, IReadOnlyDictionary<string, JsonNode?> reported)
    {
        if (reportedTest != test.Name || reported.Count == 0) return null;
        var matches = test.Variants.Where(v => test.Fields.All(f =>
            reported.TryGetValue(f, out var r) && v.Configs.TryGetValue(f, out var mine) && JsonNode.DeepEquals(r, mine))).ToList();
        return matches.Count == 1 ? matches[0] : null;
    }
}
