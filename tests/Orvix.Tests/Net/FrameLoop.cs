using Orvix.Net;

namespace Orvix.Tests.Net;

/// <summary>Steps the engine, as the window would, until a request has published its outcome.</summary>
internal static class FrameLoop
{
    public static void RunUntilDone(Engine engine, ManualClock clock, WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not complete within 30 s: " + request);
            clock.AdvanceSeconds(0.016);
            engine.Step(0.016);
            Thread.Sleep(2);
        }
    }
}
