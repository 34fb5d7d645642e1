using System.Reflection;
using System.Runtime.CompilerServices;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

/// <summary>
/// Setters of string properties that name a UTF-8 form (<see cref="Utf8SetterAttribute"/>): a Lua string is handed
/// over as its bytes while it is on the stack, so a script writing a new text every frame (a label's chip count)
/// makes no managed string for it. A number is handed over as the text lua_tolstring makes of it, which is how the
/// string setter reads one; every other value (nil included) goes to the string setter, so it behaves as before.
/// </summary>
internal static class Utf8Setters
{
    /// <summary>The UTF-8 form of <paramref name="property"/>'s setter, falling back to <paramref name="stringSetter"/>;
    /// null when the property names none.</summary>
    // Kept out of line: the attribute's type is in the engine assembly, which a plain Lua run never needs to load.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static StackInvoker? For(PropertyInfo property, StackInvoker stringSetter)
    {
        // Only on the property that declares it: an override in a subtype is the subtype's to honour.
        if (property.GetCustomAttribute<Utf8SetterAttribute>(inherit: false) is not { } attribute)
        {
            return null;
        }

        Type owner = property.DeclaringType!;
        MethodInfo? method = owner.GetMethod(attribute.MethodName, BindingFlags.Instance | BindingFlags.Public, [typeof(ReadOnlySpan<byte>)]);
        if (property.PropertyType != typeof(string) || owner.IsValueType || property.SetMethod is not { IsStatic: false } || method is null || method.ReturnType != typeof(void))
        {
            throw new InvalidOperationException("the UTF-8 setter '" + attribute.MethodName + "' of " + owner.FullName + "." + property.Name
                + " must be a public instance method void(ReadOnlySpan<byte>) of the type declaring that string property");
        }

        var sink = (Sink)Activator.CreateInstance(typeof(Sink<>).MakeGenericType(owner), method, stringSetter)!;
        return sink.Invoke;
    }

    private abstract class Sink
    {
        public abstract int Invoke(ObjectTranslator t, IntPtr L, int first, int top, object? target);
    }

    private sealed unsafe class Sink<T>(MethodInfo method, StackInvoker stringSetter) : Sink
        where T : class
    {
        private readonly SetUtf8 set = method.CreateDelegate<SetUtf8>();

        private delegate void SetUtf8(T target, ReadOnlySpan<byte> utf8);

        public override int Invoke(ObjectTranslator t, IntPtr L, int first, int top, object? target)
        {
            int type = lua_type(L, first);
            if (type == LUA_TSTRING)
            {
                nuint len;
                byte* p = lua_tolstring(L, first, &len);
                set((T)target!, new ReadOnlySpan<byte>(p, checked((int)len)));
                return 0;
            }

            if (type == LUA_TNUMBER)
            {
                // On a copy, as the string read converts one: the value itself stays a number.
                lua_pushvalue(L, first);
                nuint len;
                byte* p = lua_tolstring(L, -1, &len);
                set((T)target!, new ReadOnlySpan<byte>(p, checked((int)len)));
                Pop(L, 1);
                return 0;
            }

            return stringSetter(t, L, first, top, target);
        }
    }
}
