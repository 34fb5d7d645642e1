using Microsoft.AspNetCore.Http;

namespace Orvix.Server.Handlers;

/// <summary>
/// Logs the request and takes the route's fault rule for it; a fixed status answers here, the rest act on the body.
/// In the chain only when fault injection is on.
/// </summary>
internal sealed class FaultHandler(ServerState state)
{
    public Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        var request = context.Request;
        state.Requests.Add(new RequestRecord(request.Method, request.Path.Value ?? "/", request.Protocol,
            request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null,
            request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
        var rule = state.Faults.Take(context.Request.Path.Value ?? "/");
        if (rule?.StatusCode is { } status)
        {
            return Answer.Text(context, status, $"fault: status {status}");
        }

        context.Items[ServerState.FaultItemKey] = rule;
        return next();
    }

    public static FaultRule? RuleOf(HttpContext context) =>
        context.Items.TryGetValue(ServerState.FaultItemKey, out var rule) ? rule as FaultRule : null;
}
