using System.Reflection;
using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

/// <summary>
/// A handle to a Lua function. Every call is protected: a Lua error comes back as a
/// <see cref="LuaException"/> carrying the Lua traceback. The typed <c>Invoke</c> overloads are the call
/// shapes native callbacks use; they push their arguments straight onto the Lua stack, so calls with
/// numbers and strings make no managed garbage. <see cref="ToDelegate"/> binds a delegate type with one of
/// these shapes to this handle; any other delegate type goes through the general path of <see cref="Call"/>.
/// </summary>
public sealed partial class LuaFunction : LuaHandle
{
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> GeneralWrappers = new();

    internal LuaFunction(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>Calls the function with any arguments and returns all its results (tables, functions and
    /// foreign userdata as new handles that the caller owns).</summary>
    public object?[] Call(params object?[] args)
    {
        IntPtr L = Begin(out int top, args.Length);
        try
        {
            foreach (object? arg in args)
            {
                Env.Objects.Push(L, arg);
            }
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        Run(L, top, args.Length, LUA_MULTRET);
        int n = lua_gettop(L) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = Env.Objects.ToObject(L, top + 2 + i);
        }
        lua_settop(L, top);
        return results;
    }

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function. The delegate keeps
    /// the handle; <see cref="FromDelegate"/> finds it again (to release it with the delegate's owner).</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
        {
            throw new ArgumentException(delegateType.FullName + " is not a delegate type.", nameof(delegateType));
        }
        MethodInfo? shape = LuaFunctionShapes.Find(delegateType);
        if (shape is not null)
        {
            return Delegate.CreateDelegate(delegateType, this, shape);
        }
        Delegate general = Binding.DelegateFactory.Create(delegateType, this);
        GeneralWrappers.AddOrUpdate(general, this);
        return general;
    }

    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    /// <summary>The handle behind a delegate made by <see cref="ToDelegate"/>, or null.</summary>
    public static LuaFunction? FromDelegate(Delegate? d)
    {
        if (d is null)
        {
            return null;
        }
        if (d.Target is LuaFunction direct)
        {
            return direct;
        }
        return GeneralWrappers.TryGetValue(d, out LuaFunction? f) ? f : null;
    }

    /// <summary>Releases the handle behind a delegate made by <see cref="ToDelegate"/>; other delegates are
    /// left alone.</summary>
    public static void Release(Delegate? d) => FromDelegate(d)?.Dispose();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Begin(out int top, int args = 4)
    {
        LuaEnv env = Env;
        env.ThrowIfDisposed();
        IntPtr L = env.L;
        // Growing the stack never runs a collection step or a finalizer, so this stays a cheap call.
        lua_checkstack(L, args + 4);
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.TracebackRef);
        Push(L);
        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(IntPtr L, int top, int nargs, int nresults)
    {
        if (lua_pcallk(L, nargs, nresults, top + 1, IntPtr.Zero, IntPtr.Zero) != LUA_OK)
        {
            throw Env.PopError(L, top);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RunVoid(IntPtr L, int top, int nargs)
    {
        Run(L, top, nargs, 0);
        lua_settop(L, top);
    }

    private T? RunOne<T>(IntPtr L, int top, int nargs)
    {
        Run(L, top, nargs, 1);
        try
        {
            return Env.Objects.ConvertResult<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static void PushString(IntPtr L, string? s) => LuaMarshal.PushString(L, s);
}
