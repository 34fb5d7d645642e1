using Orvix.Hosting;
using Orvix.Net;

namespace Orvix.Tests.Net;

/// <summary>Steps the engine, as the window would, until a request has published its outcome.</summary>
internal static class FrameLoop
{
    public static void RunUntilDone(HeadlessHost host, WebRequest request) =>
        Assert.True(host.StepUntil(() => request.IsDone, TimeSpan.FromSeconds(30)), "the request did not complete within 30 s: " + request);
}
