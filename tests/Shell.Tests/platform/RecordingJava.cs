using System.Collections.Concurrent;
using Orvix.Device;

namespace Shell.Tests.Platform;

/// <summary>
/// A recording stand-in for every Java class: each static call, instance call and field read is written down with its
/// arguments, and answers come from a table of results keyed by "Class.method". Objects it creates or returns record
/// their calls under their own class name.
/// </summary>
public sealed class RecordingJava
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> answers = new(StringComparer.Ordinal);

    public ConcurrentQueue<(string Class, string Member, object?[] Args)> Calls { get; } = new();

    /// <summary>Registers this recorder for <paramref name="classNames"/>, replacing what served them.</summary>
    public RecordingJava Serve(params string[] classNames)
    {
        foreach (var name in classNames)
        {
            JavaRegistry.Register(name, new RecordedClass(this, name));
        }

        return this;
    }

    public RecordingJava Answer(string classAndMember, Func<object?[], object?> answer)
    {
        answers[classAndMember] = answer;
        return this;
    }

    public RecordingJava Answer(string classAndMember, object? value) => Answer(classAndMember, _ => value);

    /// <summary>An object of <paramref name="className"/> that records its calls, to hand out as a result.</summary>
    public object ObjectOf(string className) => new RecordedObject(this, className);

    public IReadOnlyList<(string Class, string Member, object?[] Args)> CallsTo(string member) =>
        [.. Calls.Where(c => string.Equals(c.Member, member, StringComparison.Ordinal))];

    private object? Record(string className, string member, object?[] args)
    {
        Calls.Enqueue((className, member, args));
        return answers.TryGetValue(className + "." + member, out var answer) ? answer(args) : null;
    }

    private sealed class RecordedClass(RecordingJava recorder, string name) : IJavaClassBinding
    {
        public object? CallStatic(string method, object?[] args) => recorder.Record(name, method, args);

        public object? GetStatic(string field) => recorder.Record(name, field, []);

        public void SetStatic(string field, object? value) => recorder.Record(name, "set " + field, [value]);

        public object NewInstance(object?[] args)
        {
            recorder.Record(name, "<init>", args);
            return new RecordedObject(recorder, name);
        }
    }

    private sealed class RecordedObject(RecordingJava recorder, string name) : IJavaInstance
    {
        public object? Call(string method, object?[] args) => recorder.Record(name, method, args);

        public object? Get(string field) => recorder.Record(name, field, []);

        public void Set(string field, object? value) => recorder.Record(name, "set " + field, [value]);
    }
}
