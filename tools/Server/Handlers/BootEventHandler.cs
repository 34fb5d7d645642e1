/*
 * Takes boot events from clients, checks and stores them, and returns the stored text to
 * operators. InvokeAsync is one link in a handler chain: it compares the path exactly, case
 * included, and calls next for anything but its two paths. A save passes through ReadBodyAsync,
 * which bounds the size, then TryReadEvent, which checks the shape, and only then reaches the
 * event store. A failed check sends its own answer and ends the request there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Orvix.Server.Handlers;

/// <summary>
/// The boot-event endpoint: a client posts {"eventName": text, "elapseTime": milliseconds} once per event. The list
/// path reads the stored lines back for operators and tests.
/// </summary>
internal sealed class BootEventHandler(ServerState state)
{
    public const string SavePath = "/gm/apigm/eventElapseTime/save";
    public const string ListPath = "/gm/apigm/eventElapseTime/list";
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane uses
    /// two of the 128.
    /// </summary>
    private const int MaxEventNameLength = 128;

    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        var path = context.Request.Path.Value;
        if (string.Equals(path, ListPath, StringComparison.Ordinal))
        {
            // Access is checked before the method, so a caller without it gets 403 whatever method
            // it used.
            if (!OperatorAccess.Allowed(context, state.Options))
            {
                await Answer.Text(context, StatusCodes.Status403Forbidden, "the event list answers only on loopback or with the access token");
                return;
            }

            if (!HttpMethods.IsGet(context.Request.Method))
            {
                await Answer.Text(context, StatusCodes.Status405MethodNotAllowed, "use GET");
                return;
            }

            context.Response.ContentType = "application/x-ndjson; charset=utf-8";
            // The stored text is sent unparsed, so a line cut short shows up here although ReadAll
            // would skip it. With no event file yet the answer is an empty body.
            await context.Response.WriteAsync(state.BootEvents.ReadRaw(), context.RequestAborted);
            return;
        }

        if (!string.Equals(path, SavePath, StringComparison.Ordinal))
        {
            await next();
            return;
        }

        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await Answer.Text(context, StatusCodes.Status405MethodNotAllowed, "use POST");
            return;
        }

        var body = await ReadBodyAsync(context);
        // ReadBodyAsync has already answered; writing again would touch a response that has begun.
        if (body is null)
        {
            return;
        }

        if (!TryReadEvent(body, out var name, out var elapse, out var problem))
        {
            await Answer.Text(context, StatusCodes.Status400BadRequest, problem);
            return;
        }

        // Stored before the answer, so a client sees code 0 only once the append has returned; an
        // exception from it skips the success answer.
        state.BootEvents.Append(name, elapse, DateTimeOffset.UtcNow);
        await Answer.Json(context, StatusCodes.Status200OK, "{\"code\":0,\"msg\":\"ok\"}");
    }

    /// <summary>Checks the document's shape; the reason is sent back so a broken client learns what it got wrong.</summary>
    public static bool TryReadEvent(byte[] body, out string name, out long elapse, out string problem)
    {
        name = string.Empty;
        elapse = 0;
        JsonNode? node;
        try
        {
            // Duplicate keys are refused while parsing: which of two "eventName"s counts would be a guess.
            node = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
            // JsonObject builds its properties lazily. Reading Count forces that inside this try,
            // so a fault found then gives the same answer as a parse error instead of escaping
            // later.
            _ = (node as JsonObject)?.Count;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "body is not JSON (UTF-8, each key once)";
            return false;
        }

        // Also catches the JSON literal null, which parses to a null node, as well as arrays and
        // bare values.
        if (node is not JsonObject obj)
        {
            problem = "body must be a JSON object";
            return false;
        }

        string? text = null;
        try
        {
            // A missing key, a JSON null or a value of another kind leaves text null, which the
            // length check below refuses.
            if (obj.TryGetPropertyValue("eventName", out var nameNode) && nameNode?.GetValueKind() == JsonValueKind.String)
            {
                text = nameNode.GetValue<string>();
            }
        }
        catch (InvalidOperationException)
        {
            // Text that is not UTF-8 is found only when the value is read.
            text = null;
        }

        if (text is not { Length: > 0 and <= MaxEventNameLength })
        {
            problem = "\"eventName\" must be a non-empty string";
            return false;
        }

        if (!IsWellFormed(text))
        {
            problem = "\"eventName\" must be Unicode text (no lone surrogates)";
            return false;
        }

        // TryGetValue refuses numbers that do not fit a long or carry a fraction: 1500 passes,
        // 12.5 and -1 do not.
        if (!obj.TryGetPropertyValue("elapseTime", out var timeNode) || timeNode?.GetValueKind() != JsonValueKind.Number
            || !timeNode.AsValue().TryGetValue(out long ms) || ms < 0)
        {
            problem = "\"elapseTime\" must be a whole number of milliseconds, 0 or more";
            return false;
        }

        // The out values are filled only after all checks pass; on failure name stays empty and
        // elapse stays 0.
        name = text!;
        elapse = ms;
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// True when each high surrogate is directly followed by a low one. For D83D DE00 the loop
    /// steps over both units; for D83D followed by "a", or a low surrogate first, it returns false.
    /// </summary>
    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    // Null when the answer (413) has already been sent.
    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        var limit = state.Options.MaxBodyBytes;
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's own limit can be changed only until reading of the body starts, hence the
        // IsReadOnly test and the place before the first read.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = limit;
        }

        // A body sent without a length has a null ContentLength; that comparison is false, so such
        // a body is measured in the loop below.
        if (context.Request.ContentLength > limit)
        {
            await Answer.Text(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Tested before the chunk is stored, so the buffer never exceeds the limit. With a
                // limit of 10000, reads of 4096, 4096 and 1808 are accepted, and one more byte
                // gives 413.
                if (buffer.Length + read > limit)
                {
                    await Answer.Text(context, StatusCodes.Status413PayloadTooLarge, "body too large");
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's limit can trip during a read before the count above does; the client
            // gets the same answer either way.
            await Answer.Text(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return null;
        }

        return buffer.ToArray();
    }
}
