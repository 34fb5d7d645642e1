using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Orvix.Server.Handlers;

/// <summary>
/// Hands WebSocket requests on <paramref name="path"/> to the service that runs them (the rooms, the tables);
/// anything else on that path is a 400 naming the service.
/// </summary>
internal sealed class WebSocketHandler(string path, string service, Func<WebSocket, CancellationToken, Task> run)
{
    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        if (!string.Equals(context.Request.Path.Value, path, StringComparison.Ordinal))
        {
            await next();
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Answer.Text(context, StatusCodes.Status400BadRequest, "the " + service + " speaks WebSocket");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await run(socket, context.RequestAborted);
    }
}
