using System.Collections;

namespace Orvix.Lua.Tasks;

/// <summary>
/// Runs a Lua function as an engine frame task. The function runs in its own coroutine and waits by
/// yielding: nothing or nil for the next frame, or an engine wait (<c>CS.Orvix.Wait.Seconds(1)</c>,
/// <c>CS.Orvix.Wait.RealSeconds(s)</c>, <c>CS.Orvix.Wait.EndOfFrame</c>, <c>CS.Orvix.Wait.Until(fn)</c>,
/// <c>CS.Orvix.Lua.Tasks.LuaWait.Frames(n)</c>), any waitable or async object, another frame task, or a
/// .NET task. An error inside ends the frame task, which logs it with the Lua traceback.
/// From Lua: <c>CS.Orvix.Lua.Tasks.LuaFrameTask.Start(runner, function() ... end)</c>.
/// </summary>
public static class LuaFrameTask
{
    /// <summary>The routine to hand to <see cref="Behaviour.StartTask"/>. It owns <paramref name="body"/>
    /// and releases it (and its coroutine) when it ends or is stopped.</summary>
    public static IEnumerator Routine(LuaFunction body, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new LuaCoroutineRoutine(body, args);
    }

    /// <summary>Starts <paramref name="body"/> as a frame task of <paramref name="host"/>: the first step
    /// runs inside this call, and the task dies with its host.</summary>
    public static FrameTask Start(Behaviour host, LuaFunction body, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.StartTask(Routine(body, args), "LuaCoroutine");
    }
}
