using Microsoft.AspNetCore.Http;

namespace Orvix.Server.Handlers;

/// <summary>
/// The outermost handler: counts the request and turns any failure below it into a logged 500, so a broken tree
/// or a bug never ends a request silently. A client that went away is not a failure of the server.
/// </summary>
internal sealed class FailureHandler(ServerState state)
{
    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        state.Traffic.CountRequest();
        try
        {
            await next();
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            var started = context.Response.HasStarted;
            state.Failures.Report($"{context.Request.Method} {context.Request.Path.Value} failed"
                + (started ? " after the answer began, connection closed: " : ", answered 500: ") + e);
            if (started)
            {
                context.Abort();
                return;
            }

            context.Response.Clear();
            await Answer.Text(context, StatusCodes.Status500InternalServerError, "internal server error");
        }
    }
}
