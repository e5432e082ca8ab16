/*
 * Maps the admin routes that list reported poems and hide or restore one, behind a group filter
 * that answers 403 to a caller not on loopback. The two POST routes share ReviewAsync, which
 * checks the table and key, applies the change through IReportReview and then drops that table's
 * cached answers. Successes and the refusals made here both end in JsonAnswer, which builds the
 * JSON in memory before sending it.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Versefold.Server.Hosting;
using Versefold.Server.Storage;
using Versefold.Server.Tree;

namespace Versefold.Server.Moderation;

/// <summary>
/// The operator's review of reports, from the server's own machine only: GET /admin/reports.json lists reported and
/// hidden poems, POST /admin/reports/{table}/{key}/hide.json and .../restore.json hide or show one.
/// </summary>
public static class ReportEndpoints
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>Maps the admin routes; every one refuses a caller that is not on loopback.</summary>
    public static void MapReportReview(this IEndpointRouteBuilder app)
    {
        var admin = app.MapGroup("/admin");
        // The filter sits on the group, so a route mapped on admin is covered without its own
        // check; one mapped on app directly would not be.
        admin.AddEndpointFilter(static async (context, next) =>
            IsLoopback(context.HttpContext) ? await next(context).ConfigureAwait(false) : new Refusal(StatusCodes.Status403Forbidden, "admin requests are served on loopback only"));

        admin.MapGet("/reports.json", static async (IReportReview review, CancellationToken ct) =>
        {
            // The list is awaited here because the writer callback below is synchronous and cannot
            // await.
            var poems = await review.ListReportedAsync(ct).ConfigureAwait(false);
            return new JsonAnswer(StatusCodes.Status200OK, writer =>
            {
                writer.WriteStartObject();
                writer.WriteNumber("threshold", review.ReportThreshold);
                writer.WriteStartArray("poems");
                foreach (var poem in poems)
                {
                    writer.WriteStartObject();
                    writer.WriteString("table", poem.Table);
                    writer.WriteString("key", poem.Key);
                    writer.WriteNumber("reports", poem.Reports);
                    writer.WriteBoolean("hidden", poem.Hidden);
                    writer.WriteBoolean("restored", poem.Restored);
                    writer.WritePropertyName("record");
                    // The record is already JSON text, so it goes in as a nested object and not as
                    // a quoted string. Validation is skipped, so poem.Json must be one complete
                    // JSON value for the whole answer to parse.
                    writer.WriteRawValue(poem.Json, skipInputValidation: true);
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            });
        });

        // Hide and restore differ only in the change they pass and in two texts: the state
        // reported on success and the reason given with a 404.
        admin.MapPost("/reports/{table}/{key}/hide.json", static (string table, string key, IReportReview review, IServiceProvider services, CancellationToken ct) =>
            ReviewAsync(table, key, "hidden", "no shown record", review.HideAsync, services, ct));

        admin.MapPost("/reports/{table}/{key}/restore.json", static (string table, string key, IReportReview review, IServiceProvider services, CancellationToken ct) =>
            ReviewAsync(table, key, "shown", "no hidden record", review.RestoreAsync, services, ct));
    }

    /// <summary>
    /// Whether the request came over loopback and not through a proxy (a proxy on this machine is on loopback too);
    /// a wider listener still serves admin to local callers only.
    /// </summary>
    internal static bool IsLoopback(HttpContext context) =>
        !TrustedProxy.WasForwarded(context) && ClientAddress.IsLoopback(context.Connection.RemoteIpAddress);

    private static async Task<IResult> ReviewAsync(
        string table, string key, string state, string missing, Func<string, string, CancellationToken, ValueTask<bool>> change, IServiceProvider services, CancellationToken ct)
    {
        // Checked before the change, so only a known table and a well-formed key reach the store,
        // the cache and the 404 message.
        if (!RankingTables.IsTable(table) || !ChildKey.IsValid(key))
        {
            return new Refusal(StatusCodes.Status400BadRequest, "a review names a table (solo, duet, theme) and a record key");
        }

        // False means there was no record in the state to change from, so the cache is left alone.
        // The cache is cleared only after a change succeeds; clearing it earlier would let a
        // request in between cache the old answer again.
        if (!await change(table, key, ct).ConfigureAwait(false))
        {
            return new Refusal(StatusCodes.Status404NotFound, $"ranking/{table}/{key}: {missing}");
        }

        // The cached answers of the table were made with or without this poem.
        services.GetService<QueryCache>()?.Invalidate(table);
        return new JsonAnswer(StatusCodes.Status200OK, writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("table", table);
            writer.WriteString("key", key);
            writer.WriteString("state", state);
            writer.WriteEndObject();
        });
    }

    private sealed class Refusal(int status, string message) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) =>
            new JsonAnswer(status, writer =>
            {
                writer.WriteStartObject();
                writer.WriteString("error", message);
                writer.WriteString("code", Tree.ErrorCodes.ForStatus(status));
                writer.WriteEndObject();
            }).ExecuteAsync(httpContext);
    }

    private sealed class JsonAnswer(int status, Action<Utf8JsonWriter> write) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            // Status and content type must be set before the first body write, which sends the
            // headers.
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            using var buffer = new MemoryStream();
            // Disposing the writer flushes it into the buffer, so this block must close before
            // ToArray reads the bytes. If the callback throws, no part of the body has been sent.
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                write(writer);
            }

            await httpContext.Response.Body.WriteAsync(buffer.ToArray(), httpContext.RequestAborted).ConfigureAwait(false);
        }
    }
}
