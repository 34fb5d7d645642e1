using Orvix;

namespace Shell.Tests.Cards;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CardLogCollection
{
    public const string Name = "Card rules log";
}

/// <summary>Points the process-wide log at a capture sink for one test and puts the default back afterwards.</summary>
public sealed class CardLogScope : IDisposable
{
    public CardLogScope(bool enabled)
    {
        Log.SetSinks(Capture);
        Log.Enabled = enabled;
    }

    public CaptureLogSink Capture { get; } = new();

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
    }
}
