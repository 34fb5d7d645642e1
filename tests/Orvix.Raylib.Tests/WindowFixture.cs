using System.Diagnostics;
using Orvix.Raylib;

namespace Orvix.Raylib.Tests;

/// <summary>
/// Every test that needs the real window shares one, opened once: Raylib keeps one window per process. The
/// collection runs alone, so nothing else touches the engine's process-wide state meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Raylib window";
}

public sealed class WindowFixture : IDisposable
{
    private readonly DisplayLock display = new();
    private readonly Lazy<RaylibWindow?> window;
    private string? unavailable = RaylibWindow.DisplayUnavailableReason;

    public WindowFixture() => window = new Lazy<RaylibWindow?>(Open);

    /// <summary>The window, or a skipped test with the reason there is none.</summary>
    public RaylibWindow Window => window.Value ?? throw SkipException();

    public RaylibRenderer Renderer => Window.Renderer;

    public void Dispose()
    {
        if (window.IsValueCreated)
        {
            window.Value?.Dispose();
        }

        display.Dispose();
    }

    private RaylibWindow? Open()
    {
        if (unavailable is not null)
        {
            return null;
        }

        try
        {
            return RaylibWindow.Open(new WindowSettings { Title = "Orvix tests" });
        }
        catch (InvalidOperationException ex)
        {
            unavailable = ex.Message;
            return null;
        }
    }

    private Exception SkipException()
    {
        Assert.Skip("Windowed test skipped: " + unavailable);
        return new UnreachableException();
    }
}
