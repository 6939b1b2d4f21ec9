/*
 * Runs the whole server inside the calling process so that code can exercise it over real HTTP.
 * StartAsync builds the app through ServerHost.Create, starts it, and only then constructs the
 * object, so an instance refers to an app that has already started. Settings and Store are the
 * singletons the endpoints use, which lets a caller inspect or prepare state without a request.
 * Disposing stops the app before releasing it.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Server.Storage;

namespace Server;

/// <summary>A server started in this process on a free loopback port, for tests and benchmarks.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public Uri BaseAddress { get; }
    public ServerSettings Settings { get; }
    public SqliteServerStore Store { get; }

    private LocalServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
        Settings = app.Services.GetRequiredService<ServerSettings>();
        Store = app.Services.GetRequiredService<SqliteServerStore>();
    }

    public static async Task<LocalServer> StartAsync(string dataFolder, Action<ServerSettings>? configure = null, bool quiet = true)
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0" };
        if (quiet) args.AddRange(["--Logging:LogLevel:Default", "Warning"]);
        var app = ServerHost.Create(args.ToArray(), s =>
        {
            // Set before configure runs, so the callback can still replace the folder.
            s.DataFolder = dataFolder;
            configure?.Invoke(s);
        });
        await app.StartAsync();
        // Port 0 lets the system pick a port, so the real address is known only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LocalServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public HttpClient CreateClient() => new() { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
