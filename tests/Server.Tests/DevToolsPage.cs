/*
 * Starts a headless browser on one URL and runs scripts in that page over a WebSocket. OpenAsync
 * waits for the debugging port, then for the page to be listed, and connects to it; EvaluateAsync
 * sends a command and reads until the reply with its id arrives. Replies to other ids are dropped,
 * so calls on one object must be awaited one after another. Disposing ends the browser process.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Server.Tests;

/// <summary>One page of a headless browser driven through its DevTools protocol (scripts evaluated in the page).</summary>
public sealed class DevToolsPage : IAsyncDisposable
{
    private readonly Process _browser;
    private readonly ClientWebSocket _socket = new();
    private int _nextId;

    private DevToolsPage(Process browser) => _browser = browser;

    public static async Task<DevToolsPage> OpenAsync(string profile, string url)
    {
        // Port 0 lets the system pick a free port, so parallel runs don't collide; the port file
        // then tells which one it was.
        var p = Process.Start(DashboardTests.Browser(profile, ["--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0", url]))!;
        // Created before the try, so that a failure in any later step can dispose it and not leave
        // a browser running.
        var page = new DevToolsPage(p);
        try
        {
            // The output isn't used, but the pipes must be drained or the browser could block on a
            // full one.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            // The browser writes its port to DevToolsActivePort in the profile once it listens.
            var portFile = Path.Combine(profile, "DevToolsActivePort");
            // One deadline of 60 seconds covers both waiting loops.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            string? port = null;
            while (port is null)
            {
                if (p.HasExited) throw new InvalidOperationException($"browser exited with {p.ExitCode}");
                if (DateTime.UtcNow > deadline) throw new TimeoutException("browser did not open its DevTools port");
                // The file can exist before its content is written; an empty first line counts as
                // not ready and is tried again.
                if (File.Exists(portFile) && (await File.ReadAllLinesAsync(portFile)).FirstOrDefault() is { Length: > 0 } line) port = line;
                else await Task.Delay(50);
            }
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            string? ws = null;
            while (ws is null)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the page did not appear in the browser");
                string list;
                // A failed connection means the endpoint isn't answering yet, so it is retried
                // until the deadline.
                try { list = await http.GetStringAsync("json/list"); }
                catch (HttpRequestException) { await Task.Delay(50); continue; }
                using var targets = JsonDocument.Parse(list);
                // The address must equal url character for character as the browser reports it.
                // One written differently would never match and would end in the timeout.
                ws = targets.RootElement.EnumerateArray()
                    .Where(t => t.GetProperty("type").GetString() == "page" && t.GetProperty("url").GetString() == url)
                    .Select(t => t.GetProperty("webSocketDebuggerUrl").GetString()).FirstOrDefault();
                if (ws is null) await Task.Delay(50);
            }
            await page._socket.ConnectAsync(new Uri(ws), CancellationToken.None);
            return page;
        }
        catch
        {
            await page.DisposeAsync();
            throw;
        }
    }

    /// <summary>Evaluates a script in the page, awaiting a promise result; returns the value.</summary>
    public async Task<JsonElement> EvaluateAsync(string expression)
    {
        // The browser repeats this id in its reply, which is how the answer is recognized among
        // event messages.
        var id = ++_nextId;
        var request = JsonSerializer.SerializeToUtf8Bytes(new
        {
            id, method = "Runtime.evaluate",
            @params = new { expression, awaitPromise = true, returnByValue = true },
        });
        // Covers sending, the script and any promise it waits for.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _socket.SendAsync(request, WebSocketMessageType.Text, true, cts.Token);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            // A large reply can arrive in several pieces, so they are gathered until EndOfMessage
            // before parsing.
            using var ms = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                r = await _socket.ReceiveAsync(buffer, cts.Token);
                ms.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            using var doc = JsonDocument.Parse(ms.ToArray());
            if (!doc.RootElement.TryGetProperty("id", out var got) || got.GetInt32() != id) continue;
            var result = doc.RootElement.GetProperty("result");
            if (result.TryGetProperty("exceptionDetails", out var ex)) throw new InvalidOperationException("page script failed: " + ex.GetRawText());
            var value = result.GetProperty("result");
            // A script that yields undefined has no value, and the caller gets a default
            // JsonElement. Clone is needed because doc is disposed on return.
            return value.TryGetProperty("value", out var v) ? v.Clone() : default;
        }
    }

    /// <summary>
    /// Also runs after a failed OpenAsync, when the socket may never have opened; the close
    /// handshake is then skipped.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (WebSocketException) { }
        _socket.Dispose();
        try { if (!_browser.HasExited) _browser.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Waiting for the exit means the browser is gone before the caller disposes the profile
        // folder it was using.
        await _browser.WaitForExitAsync();
        _browser.Dispose();
    }
}
