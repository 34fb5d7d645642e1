using System.Text;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

/// <summary>
/// A handle to a Lua coroutine that managed code resumes. Code inside the coroutine may call managed
/// methods and yield between them; an error inside ends the coroutine and comes back from
/// <see cref="Resume"/> as a <see cref="LuaException"/> with the coroutine's own traceback.
/// </summary>
public sealed unsafe class LuaCoroutine : LuaHandle
{
    private readonly IntPtr thread;
    private bool dead;

    internal LuaCoroutine(LuaEnv env, int reference, IntPtr thread) : base(env, reference)
    {
        this.thread = thread;
    }

    /// <summary>True once the body has returned or failed; a dead coroutine cannot be resumed.</summary>
    public bool IsDead
    {
        get
        {
            if (dead || IsDisposed)
            {
                return true;
            }
            // A coroutine that is neither suspended in a yield nor holding its unstarted body has finished.
            return lua_status(thread) == LUA_OK && lua_gettop(thread) == 0;
        }
    }

    /// <summary>True while the coroutine waits in a yield (as opposed to not started yet or finished).</summary>
    public bool IsSuspendedInYield => !IsDisposed && !dead && lua_status(thread) == LUA_YIELD;

    /// <summary>Starts or continues the coroutine; returns what it yielded or, when it finished, what it
    /// returned (tables and functions as handles the caller owns).</summary>
    public object?[] Resume(params object?[] args)
    {
        int count = ResumeCore(args);
        // A frame task's coroutine yields nothing on most frames; those resumes make no garbage.
        object?[] results = count == 0 ? [] : new object?[count];
        int first = lua_gettop(thread) - count + 1;
        for (int i = 0; i < count; i++)
        {
            results[i] = Env.Objects.ToObject(thread, first + i);
        }
        Pop(thread, count);
        return results;
    }

    /// <summary>As <see cref="Resume"/>, for a caller that reads only the first value yielded or returned (a frame
    /// task's wait): the others are dropped unread, and no array is made for them.</summary>
    internal object? ResumeFirst(object?[] args)
    {
        int count = ResumeCore(args);
        object? value = count == 0 ? null : Env.Objects.ToObject(thread, lua_gettop(thread) - count + 1);
        Pop(thread, count);
        return value;
    }

    // Resumes with the arguments and leaves the values yielded or returned on the coroutine's stack; their count.
    private int ResumeCore(object?[] args)
    {
        Env.ThrowIfDisposed();
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsDead)
        {
            throw new InvalidOperationException("cannot resume a dead coroutine");
        }
        IntPtr L = Env.L;
        IntPtr co = thread;
        if (lua_checkstack(co, args.Length + 4) == 0)
        {
            throw new InvalidOperationException("the coroutine's stack cannot grow");
        }
        int before = lua_gettop(co);
        try
        {
            foreach (object? arg in args)
            {
                Env.Objects.Push(co, arg);
            }
        }
        catch
        {
            lua_settop(co, before);
            throw;
        }

        int count;
        int status = lua_resume(co, L, args.Length, &count);
        if (status is LUA_OK or LUA_YIELD)
        {
            return count;
        }

        dead = true;
        string message = LuaMarshal.ToString(co, -1) ?? "(error object is not a string)";
        string trace = Traceback(L, co, message);
        lua_resetthread(co);
        throw new LuaException(trace, LuaCallables.TakeExceptionFor(message));
    }

    /// <summary>Ends a suspended coroutine without running the rest of its body.</summary>
    public void Close()
    {
        if (!IsDisposed && !dead)
        {
            dead = true;
            lua_resetthread(thread);
        }
    }

    private static string Traceback(IntPtr L, IntPtr co, string message)
    {
        int n = Encoding.UTF8.GetMaxByteCount(message.Length) + 1;
        byte[] text = new byte[n];
        int used = Encoding.UTF8.GetBytes(message, text);
        text[used] = 0;
        lua_checkstack(L, 2);
        fixed (byte* p = text)
        {
            luaL_traceback(L, co, p, 0);
        }
        string trace = LuaMarshal.ToString(L, -1) ?? message;
        Pop(L, 1);
        return trace;
    }
}
