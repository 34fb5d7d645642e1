using Orvix;
using Orvix.Hosting;
using Runtime;

namespace Shell.Tests.App;

/// <summary>Every shell test that touches engine statics, the log or the shell's singletons runs in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellEngineCollection
{
    public const string Name = "Shell engine";
}

/// <summary>
/// A fresh engine with throw-away persistent, packaged and streaming roots, a captured log, the configuration
/// loaded from a small "appconfig.json" written by the test, and the localisation singleton and loader pool as on a
/// first start (a catalogue another test made current would translate this test's source texts, and a loader another
/// test's engine left mid-load would fail this test's load of the same file).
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
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = PersistentRoot,
            DataPath = DataRoot,
            StreamingAssetsPath = StreamingRoot,
        });
        SystemEvents.Fired += OnSystemEvent;
        AppConfiguration.Instance.ResetData();
        LocalizationManager.Instance.ResetForTests();
        ResLoaderPool.Instance.ResetForTests();

        // The shell's hooks as a plain start sets them, so no test inherits another's; a test that needs other
        // parts (a device, an endpoint) installs again with them.
        ShellStartup.Install(new ShellStartupOptions());
    }

    protected HeadlessHost Host { get; }

    protected ManualClock Clock => Host.Clock;

    protected CaptureLogSink Captured { get; } = new();

    protected Engine Engine => Host.Engine;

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

    protected void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after the real-time limit.</summary>
    protected void StepUntil(Func<bool> done, double seconds = 20) =>
        Assert.True(Host.StepUntil(done, TimeSpan.FromSeconds(seconds)), "The condition did not come true in time.");

    public virtual void Dispose()
    {
        SystemEvents.Fired -= OnSystemEvent;
        ShellStartup.Install(new ShellStartupOptions());
        AppConfiguration.Instance.ResetData();
        LocalizationManager.Instance.ResetForTests();
        Host.Dispose();
        ResLoaderPool.Instance.ResetForTests();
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
