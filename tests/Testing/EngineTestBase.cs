using Orvix.Hosting;

namespace Orvix.Testing;

/// <summary>
/// A fresh engine per test on an unpaced headless host: its clock, a throw-away persistent root and a captured
/// log. Step with <see cref="Step"/>; the clock advances with the frame so real time and game time agree unless a
/// test moves one. A test assembly that uses it defines the serial collection <see cref="CollectionName"/>.
/// </summary>
[Collection(CollectionName)]
public abstract class EngineTestBase : IDisposable
{
    public const string CollectionName = "Engine";

    protected EngineTestBase()
    {
        TempRoot = Directory.CreateTempSubdirectory("orvix-tests-").FullName;
        Log.Enabled = true;
        Log.SetSinks(Captured);
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(TempRoot, "persistent"),
            DataPath = Path.Combine(TempRoot, "data"),
        });
    }

    protected HeadlessHost Host { get; }

    protected ManualClock Clock => Host.Clock;

    protected CaptureLogSink Captured { get; } = new();

    protected Engine Engine => Host.Engine;

    protected string TempRoot { get; }

    protected IReadOnlyList<string> Errors => [.. Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    protected void Step(double seconds = 0.1, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(seconds);
        }
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(TempRoot, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
