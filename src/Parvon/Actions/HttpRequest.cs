/*
 * Runs web requests as start actions: a general request returning its body as text, a connectivity
 * probe, and a file download. In each one Invoke first asks ParvonEndpoints whether the address
 * may be contacted, then records any failure in Exception instead of throwing it, and sets Done
 * last. Callers therefore wait for Done and look at Exception before relying on the outcome. The
 * first two block the calling thread until they finish, while the download moves to a pool thread
 * and publishes its state through volatile fields.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Parvon;

/// <summary>An HTTP status other than success; the message is the status name followed by the body.</summary>
public sealed class HttpStatusException : ParvonException
{
    /// <summary>
    /// Status 404 with body "no such user" gives the message "NotFound no such user"; a code
    /// without a name in the enum prints as its number.
    /// </summary>
    public HttpStatusException(HttpStatusCode status, string body) : base($"{status} {body}") => Status = status;
    public HttpStatusCode Status { get; }
}

/// <summary>
/// A blocking HTTP request run on the calling thread, with headers, an optional JSON body and a time-out
/// measured on the SDK clock. It reports done whether it succeeded or failed.
/// </summary>
public class HttpRequest : StartAction, IStartAction<string>
{
    private static readonly HttpClient Client = CreateClient();

    private volatile Exception? exception;
    /// <summary>
    /// Written after Result and exception, so a thread that polls Done and sees true also sees
    /// those values.
    /// </summary>
    private volatile bool isDone;

    public HttpRequest(string url, HttpMethod? requestType = null, string? jsonBody = null, TimeSpan? timeout = null)
    {
        URL = url;
        RequestType = requestType ?? HttpMethod.Get;
        JsonBody = jsonBody;
        if (timeout is { } t) Timeout = t;
    }

    public Dictionary<string, string> Headers { get; } = new();
    public string? JsonBody { get; set; }
    public HttpMethod RequestType { get; set; }
    /// <summary>
    /// Covers the whole exchange, body included. Zero cancels at once, InfiniteTimeSpan means no
    /// limit, and other negative values make Send throw, which Invoke records.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);
    public string URL { get; set; }
    public string? Result { get; private set; }

    public override Exception? Exception => exception;
    public override bool Done => isDone;

    private static HttpClient CreateClient()
    {
        // With redirects off, a 3xx answer counts as a failure and surfaces as
        // HttpStatusException, so only the address that passed the check is contacted.
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false };
        // The client is shared, so its own limit is off and Send applies one per request.
        // Otherwise the client's default of 100 seconds would cut longer time-outs short.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public override void Invoke()
    {
        try
        {
            Result = Send(Client, URL, RequestType, JsonBody, Headers, Timeout, keepAlive: true);
        }
        catch (Exception e)
        {
            exception = e;
        }
        finally
        {
            isDone = true;
        }
    }

    /// <summary>
    /// Does not throw when the request fails: a fresh instance returns null and Exception holds the
    /// cause.
    /// </summary>
    public string? InvokeAndGet()
    {
        Invoke();
        return Result;
    }

    internal static string Send(HttpClient client, string url, HttpMethod method, string? jsonBody,
        IReadOnlyDictionary<string, string>? headers, TimeSpan timeout, bool keepAlive)
    {
        if (!ParvonEndpoints.IsAllowed(url, out var reason))
            throw new ParvonException($"Refused to contact {SafeAddress(url)}: {reason}");
        using var cts = new CancellationTokenSource(timeout, PTime.Provider);
        using var request = new HttpRequestMessage(method, url);
        // A blank body sends no content at all, even for a POST.
        if (!string.IsNullOrWhiteSpace(jsonBody))
            request.Content = new StringContent(jsonBody, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        if (!keepAlive) request.Headers.ConnectionClose = true;
        // The request's collection refuses content headers such as Content-Language by returning
        // false; those go to the body's headers, and are dropped when there is no body.
        if (headers != null)
            foreach (var (name, value) in headers)
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
        try
        {
            // Returns once the headers are in; the body is then read under the same token, so both
            // share one time-out. GetResult rethrows the original exception unwrapped, which the
            // catch below depends on.
            using var response = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            var body = response.Content.ReadAsStringAsync(cts.Token).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) throw new HttpStatusException(response.StatusCode, body);
            return body;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer from {SafeAddress(url)} within {timeout.TotalSeconds:0.#} s");
        }
    }

    /// <summary>Scheme, host and path only (never a query string).</summary>
    internal static string SafeAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "(invalid address)";
}

/// <summary>Checks whether the internet is reachable by asking a well-known site chosen by the UI culture.</summary>
public class NetCheckRequest : StartAction, IStartAction<bool>
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Probe address for Persian-speaking systems.</summary>
    public static string SiteFa { get; set; } = "https://fa.wikipedia.org";
    /// <summary>Probe address for Chinese-speaking systems.</summary>
    public static string SiteZh { get; set; } = "https://www.baidu.com";
    /// <summary>Probe address for every other system.</summary>
    public static string SiteOther { get; set; } = "https://www.wikipedia.org";

    private volatile Exception? exception;
    private volatile bool isDone;

    public NetCheckRequest(int timeoutMs = 5000) => TimeoutMs = timeoutMs;

    public int TimeoutMs { get; set; }
    public bool Result { get; private set; }
    public override Exception? Exception => exception;
    public override bool Done => isDone;

    public static string SiteFor(string cultureName) =>
        cultureName.StartsWith("fa", StringComparison.OrdinalIgnoreCase) ? SiteFa
        : cultureName.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? SiteZh
        : SiteOther;

    public override void Invoke()
    {
        // Uses the language of the installed operating system, not the current thread's culture,
        // so "fa-IR" picks SiteFa and "en-US" SiteOther.
        var url = SiteFor(System.Globalization.CultureInfo.InstalledUICulture.Name);
        try
        {
            if (!ParvonEndpoints.IsAllowed(url, out var reason)) throw new ParvonException($"Refused to contact {HttpRequest.SafeAddress(url)}: {reason}");
            using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(TimeoutMs), PTime.Provider);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.ConnectionClose = true;
            // Any answer proves the network works, so the status is not examined: a redirect or a
            // 500 still gives true.
            using var response = Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            Result = true;
        }
        catch (Exception e)
        {
            Result = false;
            exception = e;
        }
        finally
        {
            isDone = true;
        }
    }
}

/// <summary>Downloads a file to a destination path, reporting progress; the file appears whole or not at all.</summary>
public class FileGetRequest : StartAction
{
    private static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private volatile Exception? exception;
    private volatile bool isDone;
    private int progress;

    public FileGetRequest(string url, string destination)
    {
        this.url = url;
        this.destination = destination;
    }

    public readonly string url;
    public readonly string destination;
    public int Progress => Volatile.Read(ref progress);
    public override Exception? Exception => exception;
    public override bool Done => isDone;
    /// <summary>The running download, for callers that want to await it.</summary>
    public Task? Download { get; private set; }

    public override void Invoke()
    {
        try
        {
            if (!ParvonEndpoints.IsAllowed(url, out var reason)) throw new ParvonException($"Refused to contact {HttpRequest.SafeAddress(url)}: {reason}");
            Download = Task.Run(RunAsync);
        }
        catch (Exception e)
        {
            exception = e;
            // RunAsync never starts on this path, so Done has to be set here or a poller would
            // wait forever.
            isDone = true;
        }
    }

    private async Task RunAsync()
    {
        // Sits beside the destination, so the final move is a rename within one folder.
        var temp = destination + ".part";
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpStatusException(response.StatusCode, "");
            var total = response.Content.Headers.ContentLength;
            // GetFullPath lets a bare file name resolve against the current directory instead of
            // yielding an empty folder.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
            // This block closes both streams before the move; the file is opened unshared and
            // could not be renamed on Windows while open.
            await using (var input = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[81920];
                long read = 0;
                int n;
                while ((n = await input.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    read += n;
                    // 50,000 of 200,000 bytes gives 25. The cap of 99 reserves 100 for a file
                    // already in place; without a Content-Length, progress stays 0 until then.
                    if (total is > 0) Volatile.Write(ref progress, (int)Math.Min(99, read * 100 / total.Value));
                }
                // Forces the data to disk before the rename gives the file its final name.
                output.Flush(true);
            }
            File.Move(temp, destination, overwrite: true);
            Volatile.Write(ref progress, 100);
        }
        catch (Exception e)
        {
            exception = e;
            // A failed clean-up is swallowed so that the first error remains the one reported.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        finally
        {
            isDone = true;
        }
    }
}
