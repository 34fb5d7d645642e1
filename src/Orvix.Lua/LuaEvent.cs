using System.Reflection;
using Orvix.Lua.Binding;

namespace Orvix.Lua;

/// <summary>
/// A managed event as Lua sees it: <c>obj.someEvent:Add(fn)</c> and <c>obj.someEvent:Remove(fn)</c>.
/// The environment owns the handle of every function added; removing the function releases it.
/// </summary>
public sealed class LuaEvent
{
    private readonly ObjectTranslator _t;
    private readonly object? _target;
    private readonly EventInfo _event;

    internal LuaEvent(ObjectTranslator t, object? target, EventInfo info)
    {
        _t = t;
        _target = target;
        _event = info;
    }

    public string Name => _event.Name;

    /// <summary>Functions added from Lua and not yet removed.</summary>
    public int Count => _t.EventHandlers(_target, _event).Count;

    public void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Delegate d = handler.ToDelegate(_event.EventHandlerType!);
        _event.AddEventHandler(_target, d);
        _t.EventHandlers(_target, _event).Add((handler, d));
    }

    /// <summary>Removes the first handler that refers to the same Lua function. The handle passed in is
    /// released too: the binding made it for this call.</summary>
    public void Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        List<(LuaFunction Fn, Delegate D)> list = _t.EventHandlers(_target, _event);
        int i = list.FindIndex(e => e.Fn.Equals(handler));
        if (i >= 0)
        {
            _event.RemoveEventHandler(_target, list[i].D);
            list[i].Fn.Dispose();
            list.RemoveAt(i);
            if (list.Count == 0)
            {
                _t.ForgetEvent(_target, _event);
            }
        }
        handler.Dispose();
    }

    public override string ToString() => "event " + _event.Name;
}
