using System.Reflection;
using Orvix.Lua.Binding;

namespace Orvix.Lua;

/// <summary>
/// A managed event as Lua sees it: <c>obj.someEvent:Add(fn)</c> and <c>obj.someEvent:Remove(fn)</c>.
/// The environment owns the handle of every function added; removing the function releases it.
/// </summary>
public sealed class LuaEvent
{
    private readonly ObjectTranslator translator;
    private readonly object? target;
    private readonly EventInfo eventInfo;

    internal LuaEvent(ObjectTranslator t, object? target, EventInfo info)
    {
        translator = t;
        this.target = target;
        eventInfo = info;
    }

    public string Name => eventInfo.Name;

    /// <summary>Functions added from Lua and not yet removed.</summary>
    public int Count => translator.EventHandlers(target, eventInfo).Count;

    public void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Delegate d = handler.ToDelegate(eventInfo.EventHandlerType!);
        eventInfo.AddEventHandler(target, d);
        translator.EventHandlers(target, eventInfo).Add((handler, d));
    }

    /// <summary>Removes the first handler that refers to the same Lua function. The handle passed in is
    /// released too: the binding made it for this call.</summary>
    public void Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        List<(LuaFunction Fn, Delegate D)> list = translator.EventHandlers(target, eventInfo);
        int i = list.FindIndex(e => e.Fn.Equals(handler));
        if (i >= 0)
        {
            eventInfo.RemoveEventHandler(target, list[i].D);
            list[i].Fn.Dispose();
            list.RemoveAt(i);
            if (list.Count == 0)
            {
                translator.ForgetEvent(target, eventInfo);
            }
        }
        handler.Dispose();
    }

    public override string ToString() => "event " + eventInfo.Name;
}
