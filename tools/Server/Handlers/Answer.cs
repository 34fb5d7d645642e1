/*
 * Sends small answers whose whole body is already in memory. Status and headers are set before the
 * body write, which starts the response, so a caller must not have begun one.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Orvix.Server.Handlers;

internal static class Answer
{
    /// <summary>A short plain-text answer; error answers never echo file contents or paths outside the request.</summary>
    public static Task Text(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        // Counted in UTF-8 bytes, not characters: "é" plus the newline makes 3.
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    public static Task Json(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        // The text goes out as given, with no newline added; the caller must pass valid JSON.
        var bytes = Encoding.UTF8.GetBytes(json);
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }
}
