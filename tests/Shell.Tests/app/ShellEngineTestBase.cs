using Orvix;
using Runtime;

namespace Shell.Tests.App;

/// <summary>Every shell test that touches engine statics, the log or the shell's singletons runs in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellEngineCollection
{
    public const string Name = "Shell engine";
}

/// <summary>
/// A fresh engine with throw-away persistent, packaged and streaming roots, a captured log, and the configuration
/// loaded from a small "appconfig.json" written by the test.
/// </summary>
[Collection(ShellEngineCollection.Name)]
public abstract class ShellEngineTestBase : IDisposable
{
    protected ShellEngineTestBase()
    {
        TempRoot = Path.Combine(Path.GetTempPath(), "orvix-shell-tests", Guid.NewGuid().ToString("N"));
        PersistentRoot = Path.Combine(TempRoot, "persistent");
        DataRoot = Path.Combine(TempRoot, "data");
        StreamingRoot = Path.Combine(TempRoot, "streaming");
        foreach (var dir in new[] { PersistentRoot, DataRoot, StreamingRoot })
        {
            Directory.CreateDirectory(dir);
        }

        Log.Enabled = true;
        Log.SetSinks(Captured);
        Engine = Engine.Reset(new EngineOptions
        {
            Clock = Clock,
            PersistentDataPath = PersistentRoot,
            DataPath = DataRoot,
            StreamingAssetsPath = StreamingRoot,
        });
        SystemEvents.Fired += OnSystemEvent;
        AppConfiguration.Instance.ResetData();
    }

    protected ManualClock Clock { get; } = new();

    protected CaptureLogSink Captured { get; } = new();

    protected Engine Engine { get; }

    protected string TempRoot { get; }

    protected string PersistentRoot { get; }

    protected string DataRoot { get; }

    protected string StreamingRoot { get; }

    protected List<(InternalEvents Event, string Parameter)> FiredEvents { get; } = [];

    protected IReadOnlyList<string> Errors =>
        [.. Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    /// <summary>Writes a packaged "appconfig.json" with one record and loads it.</summary>
    protected void LoadConfig(bool isOpenUpgrade)
    {
        File.WriteAllText(Path.Combine(DataRoot, "appconfig.json"),
            $"{{\"select\":0,\"configs\":[{{\"name\":\"test\",\"is_open_upgrade\":{(isOpenUpgrade ? "true" : "false")}}}]}}");
        AppConfiguration.Instance.Load();
    }

    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.AdvanceSeconds(1.0 / 60);
            Engine.Step(1.0 / 60);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after the real-time limit.</summary>
    protected void StepUntil(Func<bool> done, double seconds = 20)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "The condition did not come true in time.");
            Step();
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        SystemEvents.Fired -= OnSystemEvent;
        AppConfiguration.Instance.ResetData();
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

    private void OnSystemEvent(InternalEvents e, string parameter) => FiredEvents.Add((e, parameter));
}
