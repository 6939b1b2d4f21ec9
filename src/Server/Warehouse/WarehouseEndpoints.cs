/*
 * Receives event uploads over HTTP, one message per request or many in a batch, and passes them to
 * the event store. Both routes read the body up to the configured size, parse it as JSON and let
 * Envelopes check each message. They differ on bad input: the single route refuses the request,
 * while the batch route stores the good messages and lists the others in its reply.
 */
using System.Text.Json;
using Server.Http;
using Server.Storage;

namespace Server.Warehouse;

public static class WarehouseEndpoints
{
    public const string SinglePath = "/event-log-v2";
    public const string BatchPath = "/batch/event-log-v2";
    /// <summary>The only reply the client accepts as success on the single-message path.</summary>
    public const string SingleSuccessReply = "Request processed successfully.";

    /// <summary>
    /// The parameter names become the JSON property names of the reply, so renaming one changes
    /// what clients receive. The data field carries the rejected entry's own text, which lets a
    /// client find it again.
    /// </summary>
    public sealed record MessageProcessErrorInfo(string exception, string data);
    public sealed record BatchProcessResponse(int successCount, int failCount, IReadOnlyList<MessageProcessErrorInfo> errors);

    public static void Map(WebApplication app)
    {
        app.MapPost(SinglePath, async (HttpRequest req, IEventStore store, ServerSettings settings, CancellationToken ct) =>
        {
            var body = await BodyReader.ReadLimitedAsync(req, settings.MaxBodyBytes, ct);
            using var doc = BodyReader.ParseJson(body);
            StoredEvent ev;
            // The word "single" is stored with the event as its upload path; batch messages carry
            // "batch". A rejected message becomes a bad-request error with the parser's text.
            try { ev = Envelopes.ParseWrapper(doc.RootElement, "single", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()); }
            catch (EnvelopeException e) { throw Errors.BadRequest(e.Message); }
            // The returned count is ignored on purpose: a repeated uuid stores nothing but still
            // gets the success reply, so a client that missed the first reply can stop resending.
            store.Insert([ev]);
            return Results.Text(SingleSuccessReply, "text/plain; charset=utf-8");
        });

        app.MapPost(BatchPath, async (HttpRequest req, IEventStore store, ServerSettings settings, CancellationToken ct) =>
        {
            var body = await BodyReader.ReadLimitedAsync(req, settings.MaxBodyBytes, ct);
            using var doc = BodyReader.ParseJson(body);
            return Results.Json(Ingest(doc.RootElement, store));
        });
    }

    /// <summary>
    /// Stores every readable message of a batch (an array of wrapper texts) in one transaction and reports the
    /// rest one by one. A message already stored (same uuid) counts as a success and is not stored again.
    /// </summary>
    public static BatchProcessResponse Ingest(JsonElement root, IEventStore store)
    {
        if (root.ValueKind != JsonValueKind.Array)
            throw Errors.BadRequest("A batch must be a JSON array of message wrapper texts.");
        // Taken once, so all messages of a batch share one arrival time.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var good = new List<StoredEvent>(root.GetArrayLength());
        var errors = new List<MessageProcessErrorInfo>();
        foreach (var item in root.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                // The entry is not a text, so its raw JSON is sent back instead.
                errors.Add(new("Each batch entry must be a text holding one message wrapper's JSON.", item.GetRawText()));
                continue;
            }
            var text = item.GetString()!;
            // Catching inside the loop keeps one bad message from stopping those after it.
            try { good.Add(Envelopes.ParseWrapper(text, "batch", now)); }
            catch (EnvelopeException e) { errors.Add(new(e.Message, text)); }
        }
        // Runs before the reply is built, so a failing store raises an error instead of reporting
        // successes.
        store.Insert(good);
        // Counts accepted messages, not new rows. Five entries with two unreadable and one already
        // stored give 3 successes and 2 failures, while two rows are added.
        return new BatchProcessResponse(good.Count, errors.Count, errors);
    }
}
