using System.Net;

namespace Parvon;

/// <summary>
/// Hosts of the event warehouse and the A/B configuration service. Plain http is accepted only for
/// loopback hosts; any other host must use https, or its requests are refused.
/// </summary>
public sealed record ParvonEndpoints(string WarehouseHost = ParvonEndpoints.DefaultHost, string ConfigHost = ParvonEndpoints.DefaultHost)
{
    public const string DefaultHost = "http://127.0.0.1:5080";

    public static ParvonEndpoints Default { get; } = new();

    /// <summary>True when the address may be contacted: https, or http to a loopback host.</summary>
    public static bool IsAllowed(string url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) { reason = ""; return true; }
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) { reason = ""; return true; }
        reason = uri.Scheme == Uri.UriSchemeHttp ? "plain http to a non-loopback host" : $"scheme '{uri.Scheme}' is not allowed";
        return false;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.DnsSafeHost;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    internal static string Join(string host, string path) => host.TrimEnd('/') + path;
}
