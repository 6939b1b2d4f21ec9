/*
 * Assembles the web application without starting it; the caller decides whether to run or start
 * it. Create settles the settings first, because the listening address, body limit and data folder
 * all derive from them. It then opens the store, registers the shared services, adds the
 * middleware and maps each endpoint group. Failures that surface as exceptions are answered by
 * ErrorMiddleware, and bare error statuses by the status code handler.
 */
using Server.AbTesting;
using Server.Dashboard;
using Server.Http;
using Server.RemoteConfig;
using Server.Speech;
using Server.Storage;
using Server.Warehouse;

namespace Server;

/// <summary>Builds the companion server: remote switches, A/B configuration, event warehouse, speech and dashboard.</summary>
public static class ServerHost
{
    /// <param name="args">command-line arguments (--urls, --Server:DataFolder=..., ...)</param>
    /// <param name="configure">last-moment changes to the settings (tests use it for a temporary folder)</param>
    public static WebApplication Create(string[] args, Action<ServerSettings>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var settings = new ServerSettings();
        builder.Configuration.GetSection("Server").Bind(settings);
        // Runs after binding, so the callback overrides configuration, and before anything below
        // reads the settings.
        configure?.Invoke(settings);

        // Host and Port apply only when no URL was configured.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls($"http://{settings.Host}:{settings.Port}");
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel must let through what BodyReader drains past the limit. The default 4 MiB
            // gives 16 MiB here; the cast to long keeps a large setting from overflowing int.
            k.Limits.MaxRequestBodySize = (long)settings.MaxBodyBytes * BodyReader.DrainFactor;
            k.AddServerHeader = false;
        });

        // The folder must exist before the database file is placed in it.
        Directory.CreateDirectory(settings.DataFolder);
        var store = new SqliteServerStore(Path.Combine(settings.DataFolder, "server.db"));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        // The three interfaces resolve to this same instance, so all endpoints share one store.
        builder.Services.AddSingleton<IRemoteConfigStore>(store);
        builder.Services.AddSingleton<IAbStore>(store);
        builder.Services.AddSingleton<IEventStore>(store);
        builder.Services.AddSingleton<AdminGuard>();
        builder.Services.AddSingleton<EspeakSynthesizer>();

        var app = builder.Build();
        // Registered first so that it wraps the later middleware and the endpoints, and catches
        // what they throw.
        app.UseMiddleware<ErrorMiddleware>();
        app.UseStatusCodePages(async ctx =>
        {
            var r = ctx.HttpContext.Response;
            // Leaves alone a response that already carries a body or content type, such as the
            // JSON errors of the speech endpoint.
            if (r.HasStarted || r.ContentLength > 0 || r.ContentType is not null) return;
            var text = r.StatusCode switch
            {
                404 => "No such endpoint.",
                405 => "This endpoint does not take that method.",
                415 => "Unsupported content type.",
                _ => "The request was refused.",
            };
            await r.WriteAsJsonAsync(new { error = text });
        });

        app.MapGet("/health", () => Results.Text("ok"));
        RemoteConfigEndpoints.Map(app);
        AbEndpoints.Map(app);
        WarehouseEndpoints.Map(app);
        SpeechEndpoints.Map(app);
        DashboardEndpoints.Map(app);
        app.Logger.LogInformation("Companion server data folder: {Folder}", settings.DataFolder);
        return app;
    }
}
