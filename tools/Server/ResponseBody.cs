using Microsoft.AspNetCore.Connections.Features;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Orvix.Server;

/// <summary>Copies a file's bytes to the response, counting them and applying the route's fault rule on the way.</summary>
internal static class ResponseBody
{
    private const int ChunkBytes = 64 * 1024;
    private const byte WrongBodyMask = 0xA5;

    // Kestrel writes flushed bytes to the socket on its own loop; this leaves it ample time on a loaded machine.
    private static readonly TimeSpan DrainDelay = TimeSpan.FromMilliseconds(200);

    public static async Task CopyAsync(
        HttpContext context, Stream source, long length, FaultRule? rule, TrafficCounter traffic, string path)
    {
        var aborted = context.RequestAborted;
        var rate = rule?.ThrottleBytesPerSecond is > 0 ? rule.ThrottleBytesPerSecond.Value : 0;
        // Small chunks under a throttle keep the pace smooth instead of bursting a second's worth at once.
        var chunk = rate > 0 ? (int)Math.Clamp(rate / 20, 1, ChunkBytes) : ChunkBytes;
        var buffer = new byte[chunk];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        while (sent < length)
        {
            var want = (int)Math.Min(chunk, length - sent);
            want = (int)Math.Min(want, Limit(rule?.DropAfterBytes, sent));
            want = (int)Math.Min(want, Limit(rule?.StallAfterBytes, sent));
            if (want == 0)
            {
                break;
            }

            var read = await source.ReadAsync(buffer.AsMemory(0, want), aborted);
            if (read == 0)
            {
                // The file shrank under us; a short body is the honest answer.
                break;
            }

            if (rule?.WrongBody == true)
            {
                for (var i = 0; i < read; i++)
                {
                    buffer[i] ^= WrongBodyMask;
                }
            }

            // Counted before the write: the client may hold the bytes before this method resumes, and must then
            // find them counted. A write that fails takes its count back.
            traffic.Add(path, read);
            try
            {
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), aborted);
            }
            catch
            {
                traffic.Add(path, -read);
                throw;
            }

            sent += read;
            if (rate > 0)
            {
                var due = TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, aborted);
                }
            }
        }

        if (rule?.DropAfterBytes is { } drop && sent >= drop && sent < length)
        {
            await context.Response.Body.FlushAsync(aborted);
            await DropAsync(context);
            return;
        }

        if (rule?.StallAfterBytes is { } stall && sent >= stall && sent < length)
        {
            await context.Response.Body.FlushAsync(aborted);
            try
            {
                // Hold the connection open without a byte more until the client gives up.
                await Task.Delay(TimeSpan.FromMinutes(10), aborted);
            }
            catch (OperationCanceledException)
            {
            }

            await DropAsync(context);
        }
    }

    private static long Limit(long? after, long sent) => after is { } n ? Math.Max(0, n - sent) : long.MaxValue;

    private static async Task DropAsync(HttpContext context)
    {
        // The client must see a broken transfer, as after a lost network, yet receive every byte counted as sent:
        // give the transport time to drain what was flushed, end our side with a FIN, then abort.
        await Task.Delay(DrainDelay);
        try
        {
            context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        var lifetime = context.Features.Get<IConnectionLifetimeFeature>();
        if (lifetime is not null)
        {
            lifetime.Abort();
        }
        else
        {
            context.Abort();
        }
    }
}
