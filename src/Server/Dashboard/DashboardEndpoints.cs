/*
 * Serves the dashboard page from resources embedded in the assembly, plus the statistics and admin
 * settings the page loads. The resources are read once, at type initialisation, into a dictionary
 * of content types and bytes. File requests are lookups in that dictionary and don't touch the
 * disk.
 */
using System.Reflection;
using Server.Http;
using Server.Storage;

namespace Server.Dashboard;

public static class DashboardEndpoints
{
    private static readonly Dictionary<string, (string Type, byte[] Bytes)> Assets = LoadAssets();

    private static Dictionary<string, (string, byte[])> LoadAssets()
    {
        var asm = typeof(DashboardEndpoints).Assembly;
        var result = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal);
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith("dashboard/", StringComparison.Ordinal)))
        {
            using var s = asm.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            // "dashboard/index.html" is stored as "index.html", the name Asset looks up,
            // case-sensitively.
            var file = name["dashboard/".Length..];
            var type = Path.GetExtension(file) switch
            {
                ".html" => "text/html; charset=utf-8",
                ".js" => "text/javascript; charset=utf-8",
                ".css" => "text/css; charset=utf-8",
                ".svg" => "image/svg+xml",
                _ => "application/octet-stream",
            };
            result[file] = (type, ms.ToArray());
        }
        return result;
    }

    public static void Map(WebApplication app)
    {
        app.MapGet("/", () => Results.Redirect("/dashboard"));
        app.MapGet("/dashboard", () => Asset("index.html"));
        app.MapGet("/dashboard/{file}", (string file) => Asset(file));

        app.MapGet("/api/stats", (int? days, IEventStore events) =>
        {
            // A missing value means 30 days; 0 or less becomes 1.
            var d = Math.Clamp(days ?? 30, 1, 3650);
            // Whole UTC days since the Unix epoch; integer division drops the time of day.
            var today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000L;
            // The range includes today: with today 20000 and d 30 it starts at day 19971.
            var stats = events.GetStats((today - d + 1) * 86_400_000L);
            return Results.Json(new { firstDay = today - d + 1, lastDay = today, stats });
        });

        // Tells the page whether to ask for a token and which header carries it, not the token
        // itself.
        app.MapGet("/api/admin-info", (AdminGuard guard) => Results.Json(new { tokenRequired = guard.TokenRequired, tokenHeader = AdminGuard.TokenHeader }));
    }

    private static IResult Asset(string file) =>
        Assets.TryGetValue(file, out var a)
            ? Results.Bytes(a.Bytes, a.Type)
            : Errors.Json(StatusCodes.Status404NotFound, "No such dashboard file.");
}
