using Orvix;

namespace Shell.Tests;

/// <summary>A fresh engine on a manual clock with throw-away data folders, for tests in <see cref="EngineCollection"/>.</summary>
public static class EngineFixture
{
    public static Engine Create(ManualClock? clock = null, string? root = null)
    {
        root ??= Path.Combine(Path.GetTempPath(), "shell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return Engine.Reset(new EngineOptions
        {
            Clock = clock ?? new ManualClock(),
            PersistentDataPath = Path.Combine(root, "persistent"),
            DataPath = Path.Combine(root, "data"),
        });
    }
}
