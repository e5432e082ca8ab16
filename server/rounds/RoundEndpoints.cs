/*
 * Maps the HTTP routes of the daily round onto RoundService and decides nothing about the round
 * itself. The handlers hand over the day as raw text, the player from the header and, for players'
 * writes, the client address; the RoundReply they return writes the status and JSON when the
 * framework executes it. Only the poem's PUT reads a body, and the admin group puts a loopback
 * filter in front of its two handlers.
 */
using Versefold.Server.Hosting;
using Versefold.Server.Moderation;

namespace Versefold.Server.Rounds;

/// <summary>
/// The daily round over HTTP under /rounds/{today|yyyy-MM-dd}; the player a request acts for is named in the
/// Versefold-Player header. The operator's hide and restore are under /admin/rounds, on loopback only.
/// </summary>
public static class RoundEndpoints
{
    /// <summary>Maps the round's routes.</summary>
    public static void MapRounds(this IEndpointRouteBuilder app)
    {
        app.MapGet("/rounds/{day}.json", static (HttpContext context, string day, RoundService rounds) =>
            rounds.State(day, Player(context)));

        app.MapGet("/rounds/{day}/poems.json", static (HttpContext context, string day, RoundService rounds) =>
            rounds.List(day, Player(context), context.Request.Query["start"], context.Request.Query["limit"]));

        app.MapPut("/rounds/{day}/poem.json", static async (HttpContext context, string day, RoundService rounds, ServerOptions options) =>
        {
            // The size limit applies before the service sees the body; a null error means the body
            // is there, which the body! below relies on.
            var (body, error) = await RequestBody.ReadAsync(context, options.MaxBodyBytes).ConfigureAwait(false);
            if (error is not null)
            {
                // A refused body may be left partly unread, so the client is told not to reuse
                // this connection.
                context.Response.Headers.Connection = "close";
                return RoundReply.Refuse(error.Status, error.Message, error.Code);
            }

            return rounds.Submit(day, Player(context), body!, Client(context));
        });

        app.MapDelete("/rounds/{day}/poem.json", static (HttpContext context, string day, RoundService rounds) =>
            rounds.Withdraw(day, Player(context), Client(context)));

        app.MapPut("/rounds/{day}/picks/{id}.json", static (HttpContext context, string day, string id, RoundService rounds) =>
            rounds.Pick(day, Player(context), id, Client(context)));

        app.MapDelete("/rounds/{day}/picks/{id}.json", static (HttpContext context, string day, string id, RoundService rounds) =>
            rounds.Unpick(day, Player(context), id, Client(context)));

        app.MapPut("/rounds/{day}/poems/{id}/report.json", static (HttpContext context, string day, string id, RoundService rounds) =>
            rounds.Report(day, Player(context), id, Client(context)));

        var admin = app.MapGroup("/admin/rounds");
        // A caller outside loopback gets 403 and next is not called. Review checks no caller
        // itself, so an admin route must be mapped on this group.
        admin.AddEndpointFilter(static async (context, next) =>
            ReportEndpoints.IsLoopback(context.HttpContext)
                ? await next(context).ConfigureAwait(false)
                : RoundReply.Refuse(StatusCodes.Status403Forbidden, "admin requests are served on loopback only"));
        admin.MapPost("/{day}/{id}/hide.json", static (string day, string id, RoundService rounds) => rounds.Review(day, id, hide: true));
        admin.MapPost("/{day}/{id}/restore.json", static (string day, string id, RoundService rounds) => rounds.Review(day, id, hide: false));
    }

    /// <summary>
    /// Null when the header is missing: the service reads that as an anonymous request and refuses
    /// it where a player is required.
    /// </summary>
    private static string? Player(HttpContext context) =>
        context.Request.Headers.TryGetValue(RoundService.PlayerHeader, out var values) ? values.ToString() : null;

    private static string Client(HttpContext context) => ClientAddress.Of(context);
}
