namespace Orvix.Tests.Core;

/// <summary>Every test that touches the engine's process-wide state runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>
/// A fresh engine per test: a manual clock, a throw-away persistent root and a captured log. Step with
/// <see cref="Step"/>; the clock advances with the frame so real time and game time agree unless a test moves one.
/// </summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        TempRoot = Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempRoot);
        Log.Enabled = true;
        Log.SetSinks(Captured);
        Engine = Engine.Reset(new EngineOptions
        {
            Clock = Clock,
            PersistentDataPath = Path.Combine(TempRoot, "persistent"),
            DataPath = Path.Combine(TempRoot, "data"),
        });
    }

    protected ManualClock Clock { get; } = new();

    protected CaptureLogSink Captured { get; } = new();

    protected Engine Engine { get; }

    protected string TempRoot { get; }

    protected void Step(double seconds = 0.1, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.AdvanceSeconds(seconds);
            Engine.Step(seconds);
        }
    }

    protected IReadOnlyList<string> Errors => [.. Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    public virtual void Dispose()
    {
        Engine.Dispose();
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
