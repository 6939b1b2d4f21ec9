using System.Text.Json;

namespace Server.Http;

/// <summary>
/// Answers every failure as JSON {"error": "..."}: rejected requests with their own status, unreadable
/// bodies with 400 or 413, and anything unexpected with a logged 500 that reveals no internals.
/// </summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e)
        {
            var (status, message) = e switch
            {
                RequestRejected r => (r.Status, r.Message),
                BadHttpRequestException b => (b.StatusCode, b.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? "Request body is larger than the limit." : "The request could not be read: " + b.Message),
                JsonException => (StatusCodes.Status400BadRequest, "Request body is not valid JSON."),
                _ => (StatusCodes.Status500InternalServerError, "The server failed on this request; see its log."),
            };
            if (status >= 500) log.LogError(e, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
            else log.LogInformation("Request {Method} {Path} refused with {Status}: {Message}", ctx.Request.Method, ctx.Request.Path, status, message);
            if (ctx.Response.HasStarted) return;
            ctx.Response.Clear();
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsJsonAsync(new { error = message });
        }
    }
}
