using System.Globalization;
using System.Numerics;

namespace Orvix.Client;

/// <summary>
/// Taps given on the command line, played through the engine's input queue as a finger would: each waits for its
/// condition (a frame number, or a log line containing a text written since the previous tap), then, once the
/// screen has settled for a few frames, presses and, a frame later, releases at a point of the phone's screen
/// (pixels from the top left). The point "back" presses the phone's back button instead. Waiting on log texts needs
/// the log on.
/// </summary>
public sealed class TapScript : ILogSink
{
    /// <summary>Frames between a condition coming true and the press, so what it waited for has been laid out.</summary>
    public const int SettleFrames = 10;

    /// <summary>The point that stands for the phone's back button.</summary>
    public const string BackButton = "back";

    private readonly Queue<Tap> taps;
    private readonly object gate = new();
    private Tap? waiting;
    private bool seen;
    private int dueFrame = -1;
    private bool released = true;
    private Vector2 pressedAt;
    private KeyCode? pressedKey;
    private int lastTapFrame;

    public TapScript(IEnumerable<Tap> script)
    {
        taps = new Queue<Tap>(script ?? throw new ArgumentNullException(nameof(script)));
        Next();
    }

    public bool IsFinished => waiting is null && released;

    /// <summary>A text such as "360,640", "360,640@120" (frame 120), "360,640@+30" (30 frames after the last tap)
    /// or "360,640@Sign-in screen shown"; "back@..." presses the back button.</summary>
    public static Tap Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var point = at < 0 ? text : text[..at];
        var when = at < 0 ? null : text[(at + 1)..];
        if (string.Equals(point, BackButton, StringComparison.Ordinal))
        {
            return Parse("0,0" + (at < 0 ? string.Empty : text[at..])) with { Key = KeyCode.Escape };
        }

        var parts = point.Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || x < 0 || y < 0)
        {
            throw new CommandLineException($"--tap needs X,Y in screen pixels, then optionally @FRAME or @TEXT, not \"{text}\"");
        }

        if (when is null)
        {
            return new Tap(new Vector2(x, y), null, null);
        }

        if (when.Length == 0)
        {
            throw new CommandLineException("--tap needs a frame number or a log text after @, in \"" + text + "\"");
        }

        if (when[0] == '+')
        {
            return int.TryParse(when[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var after)
                ? new Tap(new Vector2(x, y), null, null, after)
                : throw new CommandLineException("--tap needs a whole number of frames after @+, in \"" + text + "\"");
        }

        return int.TryParse(when, NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            ? new Tap(new Vector2(x, y), frame, null)
            : new Tap(new Vector2(x, y), null, when);
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (waiting?.AfterLog is { } text && message.Contains(text, StringComparison.Ordinal))
            {
                seen = true;
            }
        }
    }

    /// <summary>Called before each frame: queues the press or release that is due.</summary>
    public void BeforeFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!released)
        {
            engine.Input.Enqueue(pressedKey is { } key ? InputEvent.KeyUp(key) : InputEvent.PointerUp(0, pressedAt));
            released = true;
            return;
        }

        Tap tap;
        lock (gate)
        {
            if (waiting is null)
            {
                return;
            }

            tap = waiting;
            var ready = tap.AfterLog is not null ? seen : engine.FrameCount >= (tap.AtFrame ?? lastTapFrame + tap.FramesAfter);
            if (!ready)
            {
                return;
            }
        }

        if (dueFrame < 0)
        {
            dueFrame = engine.FrameCount + (tap.AfterLog is not null ? SettleFrames : 0);
        }

        if (engine.FrameCount < dueFrame)
        {
            return;
        }

        pressedAt = tap.Point;
        pressedKey = tap.Key;
        lastTapFrame = engine.FrameCount;
        if (tap.Key is { } pressed)
        {
            engine.Input.Enqueue(InputEvent.KeyDown(pressed));
            Log.Info("Pressing the back button");
        }
        else
        {
            engine.Input.Enqueue(InputEvent.PointerDown(0, pressedAt));
            Log.Info($"Tapping {tap.Point.X.ToString(CultureInfo.InvariantCulture)},{tap.Point.Y.ToString(CultureInfo.InvariantCulture)}");
        }

        released = false;

        // The next tap watches the log from the press on, so a line its press causes is not missed.
        Next();
    }

    private void Next()
    {
        lock (gate)
        {
            waiting = taps.Count > 0 ? taps.Dequeue() : null;
            seen = false;
            dueFrame = -1;
        }
    }

    /// <summary>One tap: where (screen pixels, y down) and when: at a frame, after a log text, or some frames after
    /// the last tap (the next frame when nothing is given). With a <see cref="Key"/> it presses that key instead.</summary>
    public sealed record Tap(Vector2 Point, int? AtFrame, string? AfterLog, int FramesAfter = 1)
    {
        public KeyCode? Key { get; init; }
    }
}
