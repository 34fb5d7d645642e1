using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Orvix.Bench;

/// <summary>
/// One engine frame over 10,000 scene objects, each with a behaviour whose Update is empty, against calling the very
/// same Update methods through a plain array of delegates. The ratio is the frame loop's overhead; steady state
/// must not allocate.
/// </summary>
[MemoryDiagnoser]
public class EngineStepBench
{
    private const int ObjectCount = 10_000;

    private Engine engine = null!;
    private Action[] updates = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        engine = Engine.Reset(new EngineOptions { Clock = new ManualClock() });
        var update = typeof(EmptyUpdate).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
        updates = new Action[ObjectCount];
        for (var i = 0; i < ObjectCount; i++)
        {
            var behaviour = new SceneObject("o" + i).AddComponent<EmptyUpdate>();
            updates[i] = update.CreateDelegate<Action>(behaviour);
        }

        // The first frames start every behaviour and size the frame lists.
        engine.Step(1.0 / 60.0);
        engine.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var all = updates;
        for (var i = 0; i < all.Length; i++)
        {
            all[i]();
        }
    }

    [Benchmark]
    public void EngineStep() => engine.Step(1.0 / 60.0);

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }
}
