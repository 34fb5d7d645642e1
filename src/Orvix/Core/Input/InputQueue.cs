using System.Collections.Concurrent;

namespace Orvix;

/// <summary>
/// Events from the host waiting for the next frame step. <see cref="Enqueue"/> is safe from any thread; the engine
/// dispatches on the main thread, first updating <see cref="Input"/>'s polled state, then offering each event to
/// the handlers.
/// </summary>
public sealed class InputQueue
{
    private readonly ConcurrentQueue<InputEvent> queued = new();
    private readonly List<IInputHandler> handlers = [];

    internal InputState State { get; } = new();

    public int PendingCount => queued.Count;

    public void Enqueue(in InputEvent inputEvent) => queued.Enqueue(inputEvent);

    public void AddHandler(IInputHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handlers.Contains(handler))
        {
            return;
        }

        var index = handlers.FindLastIndex(h => h.Priority <= handler.Priority) + 1;
        handlers.Insert(index, handler);
    }

    public bool RemoveHandler(IInputHandler handler) => handlers.Remove(handler);

    internal void Dispatch()
    {
        State.BeginFrame();
        var count = queued.Count;
        for (var i = 0; i < count && queued.TryDequeue(out var inputEvent); i++)
        {
            State.Apply(inputEvent);
            for (var h = 0; h < handlers.Count; h++)
            {
                var handler = handlers[h];
                try
                {
                    if (handler.HandleInput(inputEvent))
                    {
                        break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Error($"Input handler {handler.GetType().Name} failed on {inputEvent.Kind}: {ex}");
                }
            }
        }
    }
}
