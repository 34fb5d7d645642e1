using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvix;

public abstract partial class Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> InvokeTargets = new();
    private List<(string Method, FrameTask Task)>? invokes;

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="time"/>
    /// seconds of game time (templates and scripts name delayed routines by name). The call dies with the behaviour;
    /// a name without such a method is logged and nothing is scheduled.
    /// </summary>
    public void Invoke(string methodName, float time)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = InvokeTargets.GetOrAdd((GetType(), methodName), static key => FindInvokeTarget(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error("Invoke: " + GetType().Name + " has no parameterless method \"" + methodName + "\".");
            return;
        }

        invokes ??= [];
        invokes.RemoveAll(i => i.Task.IsDone);
        invokes.Add((methodName, StartTask(Delayed(method, time), "Invoke " + methodName)));
    }

    /// <summary>Whether a call of <paramref name="methodName"/> is waiting.</summary>
    public bool IsInvoking(string methodName) =>
        invokes is not null && invokes.Exists(i => !i.Task.IsDone && string.Equals(i.Method, methodName, StringComparison.Ordinal));

    /// <summary>Drops every waiting call of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName)
    {
        if (invokes is null)
        {
            return;
        }

        foreach (var (name, task) in invokes)
        {
            if (string.Equals(name, methodName, StringComparison.Ordinal))
            {
                StopTask(task);
            }
        }

        invokes.RemoveAll(i => string.Equals(i.Method, methodName, StringComparison.Ordinal));
    }

    private IEnumerator Delayed(MethodInfo method, float time)
    {
        if (time > 0f)
        {
            yield return Wait.Seconds(time);
        }

        method.Invoke(this, null);
    }

    private static MethodInfo? FindInvokeTarget(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }
}
