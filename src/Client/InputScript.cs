using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Orvix.Client;

/// <summary>
/// A finger and keys scripted from a JSON file (<c>--input</c>), so a run without a person still drives the screens
/// through the input queue. The file is an array of steps run in order; each waits for a log line
/// (<c>"after"</c>, a piece of text logged after the step before fired) and then a number of frames (<c>"wait"</c>),
/// then does one thing: <c>"tap": [x, y]</c>, <c>"drag": [[x, y], ...]</c> (down at the first point, one point a
/// frame, up at the last), <c>"key": "Escape"</c>, or <c>"end": true</c> (the run stops, writing any screenshot).
/// Points are screen pixels from the top-left corner. A step with <c>"every"</c> in place of <c>"after"</c> is a standing
/// rule beside the steps in order: each time a line containing its text is logged, it waits its frames and does its
/// thing (a finger answering every turn of a card table, however many turns come).
/// </summary>
public sealed class InputScript : ILogSink
{
    private const int MaxLines = 100_000;

    private readonly List<Step> steps;
    private readonly List<Step> rules;
    private readonly Queue<(int Frame, Step Step)> ruleFires = new();
    private int linesSeenByRules;
    private readonly Queue<(int Frame, InputEvent Event)> gesture = new();
    private readonly List<string> lines = [];
    private readonly Lock gate = new();
    private int index;
    private int waitLeft;
    private int linesSeenBeforeStep;
    private int frame;

    private InputScript(List<Step> all)
    {
        steps = [.. all.Where(s => s.Every is null)];
        rules = [.. all.Where(s => s.Every is not null)];
        waitLeft = steps.Count > 0 ? steps[0].Wait : 0;
    }

    /// <summary>Whether an <c>"end"</c> step has run.</summary>
    public bool Ended { get; private set; }

    /// <summary>Reads a script; a missing file or a malformed step throws <see cref="InvalidDataException"/> naming the file and the step.</summary>
    public static InputScript FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException(path + ": an input script is a JSON array of steps.");
            }

            var steps = new List<Step>();
            var number = 0;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                number++;
                steps.Add(Step.Read(element, path + ": step " + number.ToString(CultureInfo.InvariantCulture)));
            }

            return new InputScript(steps);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (lines.Count < MaxLines)
            {
                lines.Add(message);
            }
        }
    }

    /// <summary>Called once before each frame: queues what is due for this frame.</summary>
    public void Tick(InputQueue input)
    {
        ArgumentNullException.ThrowIfNull(input);
        frame++;
        if (gesture.Count > 0)
        {
            while (gesture.Count > 0 && gesture.Peek().Frame <= frame)
            {
                input.Enqueue(gesture.Dequeue().Event);
            }

            return;
        }

        if (Ended)
        {
            return;
        }

        if (TickRules(input) || index >= steps.Count)
        {
            return;
        }

        var step = steps[index];
        if (step.After is { } text && !LoggedSinceLastStep(text))
        {
            return;
        }

        if (waitLeft > 0)
        {
            waitLeft--;
            return;
        }

        Fire(step, input);
        index++;
        lock (gate)
        {
            linesSeenBeforeStep = lines.Count;
        }

        waitLeft = index < steps.Count ? steps[index].Wait : 0;
    }

    /// <summary>Notes the standing rules' lines and fires one that is due; true when it fired (one gesture a frame).</summary>
    private bool TickRules(InputQueue input)
    {
        if (rules.Count == 0)
        {
            return false;
        }

        lock (gate)
        {
            for (; linesSeenByRules < lines.Count; linesSeenByRules++)
            {
                foreach (var rule in rules.Where(r => lines[linesSeenByRules].Contains(r.Every!, StringComparison.Ordinal)))
                {
                    ruleFires.Enqueue((frame + rule.Wait, rule));
                }
            }
        }

        if (ruleFires.Count == 0 || ruleFires.Peek().Frame > frame)
        {
            return false;
        }

        Fire(ruleFires.Dequeue().Step, input);
        return true;
    }

    private bool LoggedSinceLastStep(string text)
    {
        lock (gate)
        {
            for (var i = linesSeenBeforeStep; i < lines.Count; i++)
            {
                if (lines[i].Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Fire(Step step, InputQueue input)
    {
        if (step.End)
        {
            Ended = true;
            return;
        }

        if (step.Key is { } key)
        {
            input.Enqueue(InputEvent.KeyDown(key));
            gesture.Enqueue((frame + 1, InputEvent.KeyUp(key)));
            return;
        }

        var points = step.Points;
        input.Enqueue(InputEvent.PointerDown(0, points[0]));
        for (var i = 1; i < points.Length; i++)
        {
            gesture.Enqueue((frame + i, InputEvent.PointerMove(0, points[i])));
        }

        // A finger stays down a moment, as on a phone: two frames after the last point.
        gesture.Enqueue((frame + points.Length + 1, InputEvent.PointerUp(0, points[^1])));
    }

    private sealed record Step(string? After, int Wait, Vector2[] Points, KeyCode? Key, bool End, string? Every = null)
    {
        public static Step Read(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(where + " must be an object.");
            }

            string? after = null;
            string? every = null;
            var wait = 0;
            Vector2[] points = [];
            KeyCode? key = null;
            var end = false;
            var actions = 0;
            foreach (var property in e.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "after":
                        after = property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { Length: > 0 } s
                            ? s
                            : throw new InvalidDataException(where + ": \"after\" needs a text.");
                        break;
                    case "every":
                        every = property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { Length: > 0 } t
                            ? t
                            : throw new InvalidDataException(where + ": \"every\" needs a text.");
                        break;
                    case "wait":
                        wait = property.Value.TryGetInt32(out var w) && w >= 0 && w <= 1_000_000
                            ? w
                            : throw new InvalidDataException(where + ": \"wait\" needs a whole number of frames, 0 or more.");
                        break;
                    case "tap":
                        points = [Point(property.Value, where)];
                        actions++;
                        break;
                    case "drag":
                        points = property.Value.ValueKind == JsonValueKind.Array && property.Value.GetArrayLength() >= 2
                            ? [.. property.Value.EnumerateArray().Select(p => Point(p, where))]
                            : throw new InvalidDataException(where + ": \"drag\" needs two points or more.");
                        actions++;
                        break;
                    case "key":
                        key = property.Value.ValueKind == JsonValueKind.String && Enum.TryParse<KeyCode>(property.Value.GetString(), ignoreCase: false, out var k) && Enum.IsDefined(k)
                            ? k
                            : throw new InvalidDataException(where + ": \"key\" needs a key name such as \"Escape\".");
                        actions++;
                        break;
                    case "end":
                        end = property.Value.ValueKind == JsonValueKind.True;
                        actions++;
                        break;
                    default:
                        throw new InvalidDataException(where + ": unknown key \"" + property.Name + "\".");
                }
            }

            if (every is not null && (after is not null || end))
            {
                throw new InvalidDataException(where + ": \"every\" goes without \"after\" and \"end\".");
            }

            return actions == 1
                ? new Step(after, wait, points, key, end, every)
                : throw new InvalidDataException(where + " needs exactly one of \"tap\", \"drag\", \"key\" and \"end\".");
        }

        private static Vector2 Point(JsonElement p, string where) =>
            p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2 && p[0].TryGetSingle(out var x) && p[1].TryGetSingle(out var y)
                && float.IsFinite(x) && float.IsFinite(y)
                ? new Vector2(x, y)
                : throw new InvalidDataException(where + ": a point is [x, y] in screen pixels.");
    }
}
