using System.Collections;

namespace Runtime;

/// <summary>
/// Catches what a frame task and the tasks it nests throw, so the upgrade flow can answer a failure with its error
/// prompt instead of ending silently. <see cref="Guard"/> runs the nested tasks itself, one step per frame as the
/// scheduler would, and disposes whatever is still running when it is stopped.
/// </summary>
public sealed class FlowFailure
{
    public Exception? Error { get; private set; }

    public static IEnumerator Guard(IEnumerator task, FlowFailure failure)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(failure);
        var running = new Stack<IEnumerator>();
        running.Push(task);
        try
        {
            while (running.Count > 0)
            {
                var top = running.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    failure.Error = e;
                    yield break;
                }

                if (!more)
                {
                    (running.Pop() as IDisposable)?.Dispose();
                    continue;
                }

                if (top.Current is IEnumerator nested)
                {
                    running.Push(nested);
                    continue;
                }

                yield return top.Current;
            }
        }
        finally
        {
            while (running.Count > 0)
            {
                (running.Pop() as IDisposable)?.Dispose();
            }
        }
    }
}
