using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using WebRequest = Orvix.Net.WebRequest;

namespace Orvix.Bench;

/// <summary>
/// A 16 KB GET from a loopback server through <see cref="WebRequest"/>, published on the main thread by stepping the
/// engine as a frame loop does (without the frame-rate wait), against the same GET with a bare HttpClient. The ratio
/// is what the request object, its off-thread transfer and its hand-over to the main thread cost. Both sides wait
/// the same way, spinning on the engine's step until their result is there, so neither pays a thread's wake-up
/// that the other does not.
/// </summary>
[MemoryDiagnoser]
public class WebRequestBench
{
    private readonly byte[] body = new byte[16 * 1024];
    private HttpListener listener = null!;
    private HttpClient client = null!;
    private Engine engine = null!;
    private string url = "";
    private Task serving = Task.CompletedTask;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        engine = Engine.Reset(new EngineOptions { Clock = new ManualClock() });
        var port = FreePort();
        url = "http://127.0.0.1:" + port + "/payload";
        listener = new HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        serving = Task.Run(ServeAsync);
        client = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener.Stop();
        listener.Close();
        client.Dispose();
        engine.Dispose();
        serving.Wait(TimeSpan.FromSeconds(5));
    }

    [Benchmark(Baseline = true)]
    public int BareHttpClient()
    {
        var fetch = client.GetByteArrayAsync(url);
        while (!fetch.IsCompleted)
        {
            engine.Step(0);
        }

        return fetch.GetAwaiter().GetResult().Length;
    }

    [Benchmark]
    public int WebRequestSteppedToCompletion()
    {
        using var request = WebRequest.Get(url).Send();
        while (!request.IsDone)
        {
            engine.Step(0);
        }

        return request.Bytes.Length;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
