using Microsoft.AspNetCore.Http;
using Orvix.Server.Rooms;

namespace Orvix.Server.Handlers;

/// <summary>Hands WebSocket requests on <see cref="RoomService.Path"/> to the room service; anything else there is a 400.</summary>
internal sealed class RoomHandler(RoomService rooms)
{
    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        if (!string.Equals(context.Request.Path.Value, RoomService.Path, StringComparison.Ordinal))
        {
            await next();
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Answer.Text(context, StatusCodes.Status400BadRequest, "the room service speaks WebSocket");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await rooms.RunAsync(socket, context.RequestAborted);
    }
}
