/*
 * Lets an operator change the fault table while the server runs. InvokeAsync passes the request on
 * when control is off or the path differs, then checks access, then the method. A POST body is
 * read into a ControlRequest, turned into a FaultRule and stored under its route; a DELETE removes
 * rules. The handler keeps no rules itself: they live in the shared state, where later requests
 * take them.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Orvix.Server.Handlers;

/// <summary>
/// Switches fault rules of a server in another process: POST a rule as JSON with its "route", DELETE with
/// "?route=" (or without, for all). Off unless the server was started with control on.
/// </summary>
internal sealed class ControlHandler(ServerState state)
{
    public const string FaultsPath = "/_control/faults";
    /// <summary>
    /// Lets "throttleBytesPerSecond" in a body match ThrottleBytesPerSecond.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        if (!state.Options.EnableControl || !string.Equals(context.Request.Path.Value, FaultsPath, StringComparison.Ordinal))
        {
            await next();
            return;
        }

        if (!OperatorAccess.Allowed(context, state.Options))
        {
            await Answer.Text(context, StatusCodes.Status403Forbidden, "the control endpoint answers only on loopback or with the access token");
            return;
        }

        if (HttpMethods.IsDelete(context.Request.Method))
        {
            var route = context.Request.Query["route"].ToString();
            // A missing "route" and an empty one both read as an empty string, so "?route=" clears
            // the whole table too.
            if (route.Length == 0)
            {
                state.Faults.ClearAll();
            }
            else
            {
                // The route is matched whole, not as a prefix, after a missing leading slash is
                // added. The answer is "cleared" even if no rule was there.
                state.Faults.Clear(route);
            }

            await Answer.Text(context, StatusCodes.Status200OK, "cleared");
            return;
        }

        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await Answer.Text(context, StatusCodes.Status405MethodNotAllowed, "use POST or DELETE");
            return;
        }

        ControlRequest? request;
        try
        {
            request = await JsonSerializer.DeserializeAsync<ControlRequest>(context.Request.Body, Json, context.RequestAborted);
        }
        catch (JsonException e)
        {
            // An empty body also ends here, since it is not a JSON document; the literal null
            // parses and is caught by the next check.
            await Answer.Text(context, StatusCodes.Status400BadRequest, "bad rule: " + e.Message);
            return;
        }

        if (request is null || string.IsNullOrEmpty(request.Route))
        {
            await Answer.Text(context, StatusCodes.Status400BadRequest, "a rule needs a \"route\"");
            return;
        }

        // Replaces an earlier rule for the same route and restarts its count. With Times 2 the
        // first use leaves 1, the second leaves 0 and removes the rule.
        state.Faults.Set(request.Route, request.ToRule());
        await Answer.Text(context, StatusCodes.Status200OK, "set");
    }

    /// <summary>
    /// The posted form of a FaultRule plus its route. The serializer ignores unknown keys by
    /// default, so a field added to FaultRule must be added here and in ToRule, or posts would lose
    /// it without an error.
    /// </summary>
    private sealed class ControlRequest
    {
        public string? Route { get; set; }

        public long? ThrottleBytesPerSecond { get; set; }

        public long? StallAfterBytes { get; set; }

        public long? DropAfterBytes { get; set; }

        public int? StatusCode { get; set; }

        public bool WrongBody { get; set; }

        public bool NoContentLength { get; set; }

        public int? Times { get; set; }

        public FaultRule ToRule() => new()
        {
            ThrottleBytesPerSecond = ThrottleBytesPerSecond,
            StallAfterBytes = StallAfterBytes,
            DropAfterBytes = DropAfterBytes,
            StatusCode = StatusCode,
            WrongBody = WrongBody,
            NoContentLength = NoContentLength,
            Times = Times,
        };
    }
}
