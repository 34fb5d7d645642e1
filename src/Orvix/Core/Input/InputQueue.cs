using System.Collections.Concurrent;

namespace Orvix;

/// <summary>
/// Events from the host waiting for the next frame step. <see cref="Enqueue"/> is safe from any thread; the engine
/// dispatches on the main thread: each event goes first to the overlay handlers, then (unless one took it) updates
/// <see cref="Input"/>'s polled state and is offered to the handlers.
/// </summary>
public sealed class InputQueue
{
    private readonly ConcurrentQueue<InputEvent> queued = new();
    private readonly List<IInputHandler> handlers = [];
    private readonly List<IInputHandler> overlayHandlers = [];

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

    /// <summary>
    /// Adds a handler for a window the device draws above the game (a phone's own dialog): it sees every event
    /// before the game does, and an event it takes never reaches the polled state or the game's handlers, as a
    /// phone's focused dialog keeps the back button from the activity below it.
    /// </summary>
    public void AddOverlayHandler(IInputHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (overlayHandlers.Contains(handler))
        {
            return;
        }

        var index = overlayHandlers.FindLastIndex(h => h.Priority <= handler.Priority) + 1;
        overlayHandlers.Insert(index, handler);
    }

    public bool RemoveOverlayHandler(IInputHandler handler) => overlayHandlers.Remove(handler);

    internal void Dispatch()
    {
        State.BeginFrame();
        var count = queued.Count;
        for (var i = 0; i < count && queued.TryDequeue(out var inputEvent); i++)
        {
            if (Offer(overlayHandlers, inputEvent))
            {
                continue;
            }

            State.Apply(inputEvent);
            Offer(handlers, inputEvent);
        }
    }

    private static bool Offer(List<IInputHandler> to, in InputEvent inputEvent)
    {
        for (var h = 0; h < to.Count; h++)
        {
            var handler = to[h];
            try
            {
                if (handler.HandleInput(inputEvent))
                {
                    return true;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Input handler {handler.GetType().Name} failed on {inputEvent.Kind}: {ex}");
            }
        }

        return false;
    }
}
