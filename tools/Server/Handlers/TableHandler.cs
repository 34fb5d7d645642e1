using Microsoft.AspNetCore.Http;
using Orvix.Server.Tables;

namespace Orvix.Server.Handlers;

/// <summary>Hands WebSocket requests on <see cref="TableService.Path"/> to the table service; anything else there is a 400.</summary>
internal sealed class TableHandler(TableService tables)
{
    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        if (!string.Equals(context.Request.Path.Value, TableService.Path, StringComparison.Ordinal))
        {
            await next();
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Answer.Text(context, StatusCodes.Status400BadRequest, "the table service speaks WebSocket");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await tables.RunAsync(socket, context.RequestAborted);
    }
}
