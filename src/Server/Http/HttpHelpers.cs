using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Server.Http;

/// <summary>A request that cannot be served as sent; answered with its status and a JSON error text.</summary>
public sealed class RequestRejected(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

public static class Errors
{
    public static IResult Json(int status, string message) =>
        Results.Json(new { error = message }, statusCode: status);

    public static RequestRejected BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
}

public static class BodyReader
{
    /// <summary>
    /// Reads the whole body, refusing more than <paramref name="limit"/> bytes with a 413. A body somewhat over
    /// the limit (up to <see cref="DrainFactor"/> times it) is read to its end and dropped, so that the client,
    /// still sending, receives the answer instead of a reset connection; anything larger is cut off at once.
    /// </summary>
    public static async Task<byte[]> ReadLimitedAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        var drainCap = (long)limit * DrainFactor;
        if (request.ContentLength is long declared && declared > drainCap)
            throw TooLarge(limit);
        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = drainCap;

        var buffer = new ArrayBufferWriter<byte>(request.ContentLength is long n ? (int)Math.Min(n, limit) + 1 : 16 * 1024);
        var scratch = new byte[8192];
        long total = 0;
        try
        {
            while (true)
            {
                var over = total > limit;
                var memory = over ? scratch.AsMemory() : buffer.GetMemory(8192);
                var read = await request.Body.ReadAsync(memory, ct);
                if (read == 0) break;
                total += read;
                if (!over) buffer.Advance(read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(limit);
        }
        if (total > limit) throw TooLarge(limit);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>How far past the limit a body is still read (and dropped) to answer it cleanly.</summary>
    public const int DrainFactor = 4;

    private static RequestRejected TooLarge(int limit) =>
        new(StatusCodes.Status413PayloadTooLarge, $"Request body is larger than the limit of {limit} bytes.");

    /// <summary>Parses a body as JSON, turning a parse failure into a 400 that says where the JSON broke.</summary>
    public static JsonDocument ParseJson(ReadOnlyMemory<byte> body)
    {
        if (body.IsEmpty) throw Errors.BadRequest("Request body is empty; a JSON body is required.");
        // The JSON reader checks the structure but not the bytes inside strings until they are read.
        if (!System.Text.Unicode.Utf8.IsValid(body.Span)) throw Errors.BadRequest("Request body is not valid UTF-8.");
        try
        {
            return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw Errors.BadRequest($"Request body is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}).");
        }
    }
}

/// <summary>
/// Who may change configuration. With an admin token configured, a request must carry it in "X-Admin-Token"
/// (compared in fixed time). Without one, only loopback peers addressing the server by a loopback name may.
/// In both cases a browser request from another site is refused (Origin must match the server itself), and
/// bodies must be JSON, which a plain cross-site form cannot send.
/// </summary>
public sealed class AdminGuard(ServerSettings settings)
{
    public const string TokenHeader = "X-Admin-Token";

    public bool TokenRequired => !string.IsNullOrEmpty(settings.AdminToken);

    public void Check(HttpRequest request)
    {
        if (request.Headers.Origin.Count > 0)
        {
            var origin = request.Headers.Origin.ToString();
            var self = $"{request.Scheme}://{request.Host.Value}";
            if (!string.Equals(origin, self, StringComparison.OrdinalIgnoreCase))
                throw new RequestRejected(StatusCodes.Status403Forbidden, "Admin requests from another site are refused.");
        }
        if (TokenRequired)
        {
            var given = Encoding.UTF8.GetBytes(request.Headers[TokenHeader].ToString());
            var expected = Encoding.UTF8.GetBytes(settings.AdminToken!);
            if (!CryptographicOperations.FixedTimeEquals(given, expected))
                throw new RequestRejected(StatusCodes.Status401Unauthorized, $"Admin requests need the admin token in the {TokenHeader} header.");
        }
        else
        {
            var peer = request.HttpContext.Connection.RemoteIpAddress;
            if (peer is null || !IPAddress.IsLoopback(peer) || !IsLoopbackHost(request.Host.Host))
                throw new RequestRejected(StatusCodes.Status403Forbidden, "Admin requests are accepted from this machine only (set an admin token to allow others).");
        }
        if (request.ContentLength is > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            if (request.ContentType is null || !request.ContentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
                throw new RequestRejected(StatusCodes.Status415UnsupportedMediaType, "Admin requests need a JSON body (Content-Type: application/json).");
        }
    }

    private static bool IsLoopbackHost(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
