/*
 * Tests the dashboard at three depths: plain HTTP requests, the DOM and a screenshot from a
 * headless browser, and a form driven through DevToolsPage. xUnit creates a new DashboardTests
 * object for each test, so InitializeAsync gives every one a fresh folder, server and demo data,
 * and saving switches in one can't disturb another. Browser builds the command line for both ways
 * of running chromium; RunBrowser adds a run to completion with captured output.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Server.Tests;

/// <summary>A fact that runs only where the Debian chromium browser is installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string BrowserPath = "/usr/bin/chromium";
    public ChromiumFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this reason instead of
        // failing it on machines without the browser.
        if (!File.Exists(BrowserPath)) Skip = $"Headless browser not found at {BrowserPath}; the dashboard rendering test needs it (install the 'chromium' package).";
    }
}

public sealed partial class DashboardTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private LocalServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await LocalServer.StartAsync(_folder.Path);
        _client = _server.CreateClient();
        // The rendering test looks for bars, revenue and level texts, so the data must be in place
        // before a page is opened.
        await DemoData.SeedAsync(_client);
    }

    /// <summary>
    /// The order matters: the server works inside the folder, so it has to stop before the folder
    /// is disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_page_and_its_scripts_are_served()
    {
        var page = await _client.GetAsync("dashboard");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        var html = await page.Content.ReadAsStringAsync();
        foreach (var chart in new[] { "events", "funnel", "ads", "ab" }) Assert.Contains($"data-chart=\"{chart}\"", html);
        Assert.Equal(HttpStatusCode.OK, (await _client.GetAsync("dashboard/dashboard.js")).StatusCode);
        // The encoded slash keeps the client from collapsing the ".." itself, so the server really
        // receives the attempt to leave the dashboard's directory.
        Assert.Equal(HttpStatusCode.NotFound, (await _client.GetAsync("dashboard/..%2Fserver.db")).StatusCode);
        // With automatic redirects on, the client would follow to the dashboard and the Location
        // header would be gone.
        var root = await new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _server.BaseAddress }.GetAsync("");
        Assert.Equal("/dashboard", root.Headers.Location?.OriginalString);
    }

    [ChromiumFact]
    public async Task Headless_browser_renders_every_chart_and_the_switch_form()
    {
        using var profile = new TempFolder();
        var dom = await RunBrowser(profile.Path, "--dump-dom", new Uri(_server.BaseAddress, "dashboard").ToString());

        Assert.Contains("data-state=\"ready\"", dom);
        foreach (var chart in new[] { "events", "funnel", "ads", "ab" })
        {
            // The lazy group stops at the first closing div, so a chart that nests a div before
            // its drawing would be cut short here. Singleline lets the dot run across line breaks.
            var section = Regex.Match(dom, $"<div id=\"chart-{chart}\"[^>]*>(.*?)</div>", RegexOptions.Singleline);
            Assert.True(section.Success, $"chart {chart} missing");
            Assert.Contains("<svg", section.Groups[1].Value);
            // An empty chart can still contain an svg element, hence the separate count of bars.
            Assert.True(BarCount().Matches(section.Groups[1].Value).Count >= 2, $"chart {chart} drew no bars");
        }
        Assert.Contains("<polyline class=\"revenue\"", dom);
        Assert.Equal(14, Regex.Matches(dom, "<tr data-key=").Count);
        Assert.Contains("level 5 passes", dom);
        Assert.Contains("action_log_rollout · control", dom);

        var shot = Path.Combine(profile.Path, "dashboard.png");
        await RunBrowser(profile.Path, $"--screenshot={shot}", "--window-size=1280,1900", "--hide-scrollbars", new Uri(_server.BaseAddress, "dashboard").ToString());
        var png = await File.ReadAllBytesAsync(shot);
        Assert.True(png.Length > 20_000, $"screenshot of {png.Length} bytes");
        // The first four bytes of the PNG signature; together with the size check they show that a
        // real picture was written.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // Set DASHBOARD_SCREENSHOT to keep the picture (the docs copy comes from here).
        if (Environment.GetEnvironmentVariable("DASHBOARD_SCREENSHOT") is { Length: > 0 } keep) File.Copy(shot, keep, overwrite: true);
    }

    [ChromiumFact]
    public async Task The_switch_form_saves_through_the_admin_endpoint_from_a_real_browser()
    {
        using var profile = new TempFolder();
        await using var page = await DevToolsPage.OpenAsync(profile.Path, new Uri(_server.BaseAddress, "dashboard").ToString());
        // Polls every 20 ms until the page marks its body as ready. The check for document.body is
        // needed because the script may run before the body exists.
        const string waitReady = "new Promise(r => { const t = () => document.body && document.body.dataset.state === 'ready' ? r(true) : setTimeout(t, 20); t(); })";
        // Resolves with the status text once it is neither empty nor the in-progress message, so
        // the same script serves success and refusal.
        const string waitSaved = "new Promise(r => { const t = () => { const s = document.getElementById('save-status').textContent; s && s !== 'Saving…' ? r(s) : setTimeout(t, 20); }; t(); })";
        Assert.True((await page.EvaluateAsync(waitReady)).GetBoolean());

        // requestSubmit fires the form's submit event as a click would, whereas submit() would
        // bypass the page's handler. The closing true gives the script a plain value to return.
        await page.EvaluateAsync("""
            document.querySelector('input[name=inter_ad_capping_time]').value = '33';
            document.querySelector('input[name=native_ad_on_off]').checked = false;
            document.querySelector('input[name=levels]').value = '3,2,1';
            document.getElementById('switches').requestSubmit(); true
            """);
        Assert.Equal("Saved.", (await page.EvaluateAsync(waitSaved)).GetString());
        var values = (await (await _client.GetAsync("remote-config")).ReadJson()).GetProperty("values");
        Assert.Equal(33, values.GetProperty("inter_ad_capping_time").GetProperty("value").GetInt32());
        Assert.False(values.GetProperty("native_ad_on_off").GetProperty("value").GetBoolean());
        Assert.Equal("3,2,1", values.GetProperty("levels").GetProperty("value").GetString());

        // The old "Saved." must be cleared first, otherwise waitSaved would resolve at once with
        // the previous result.
        await page.EvaluateAsync("""
            document.getElementById('save-status').textContent = '';
            document.querySelector('input[name=levels]').value = 'three';
            document.querySelector('input[name=inter_ad_capping_time]').value = '';
            document.getElementById('switches').requestSubmit(); true
            """);
        var refused = (await page.EvaluateAsync(waitSaved)).GetString();
        Assert.StartsWith("Not saved: ", refused);
        // Both bad fields must appear in one message, so checking may not stop at the first
        // mistake.
        Assert.Contains("'inter_ad_capping_time' needs a whole number", refused);
        Assert.Contains("'levels'", refused);
        // Reading the value back from the server shows that the refused form left the earlier
        // levels in place.
        Assert.Equal("3,2,1", (await (await _client.GetAsync("remote-config")).ReadJson()).GetProperty("values").GetProperty("levels").GetProperty("value").GetString());
    }

    [GeneratedRegex("<rect class=\"bar\"")]
    private static partial Regex BarCount();

    /// <summary>
    /// Shared with DevToolsPage. ArgumentList passes each argument separately, so paths with spaces
    /// need no quoting, and the profile directory keeps the run apart from any other browser
    /// session.
    /// </summary>
    internal static ProcessStartInfo Browser(string profile, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(ChromiumFactAttribute.BrowserPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", $"--user-data-dir={profile}" })
            psi.ArgumentList.Add(a);
        // Chromium refuses to start as root while its sandbox is on.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Returns standard output after a clean exit; a non-zero exit code fails the test with the
    /// browser's error text.
    /// </summary>
    private static async Task<string> RunBrowser(string profile, params string[] args)
    {
        // The budget is 20,000 ms of the page's virtual time, which lets its scripts and timers
        // run before the DOM or picture is taken. The 90 seconds below are real time.
        var psi = Browser(profile, ["--virtual-time-budget=20000", .. args]);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, because a full pipe would block the browser and
        // the wait for its exit would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // On timeout the whole process tree is killed first; child processes could otherwise hold
        // the error pipe open and leave the await on stderr hanging.
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw new TimeoutException("headless browser did not finish: " + await stderr); }
        var output = await stdout;
        Assert.True(p.ExitCode == 0, $"browser exited with {p.ExitCode}: {await stderr}");
        return output;
    }
}
