using Orvix.Rendering;

namespace Orvix;

/// <summary>How an engine is set up; every value has a desktop default.</summary>
public sealed record EngineOptions
{
    /// <summary>The only wall clock the engine reads (for <see cref="Time.realtimeSinceStartup"/>); tests pass a <see cref="ManualClock"/>.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Null: a <see cref="HeadlessRenderer"/> of the screen's size.</summary>
    public IRenderer? Renderer { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>Null: $XDG_DATA_HOME/orvix, or ~/.local/share/orvix.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Null: the "Packaged" folder next to the application.</summary>
    public string? DataPath { get; init; }

    /// <summary>Null: "StreamingAssets" inside the data path.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>Null: "cache" inside the persistent data path.</summary>
    public string? TemporaryCachePath { get; init; }

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;
}
