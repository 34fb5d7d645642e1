using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Binding;

internal sealed unsafe partial class ObjectTranslator
{
    // The userdata generated paths were last called with, and their objects: scripts call one object many times in a
    // row, often with the same argument. A userdata's __gc forgets it, so a block reused by a later userdata never
    // finds a stale object.
    private const int RecentSize = 4;
    private readonly IntPtr[] recentUserdata = new IntPtr[RecentSize];
    private readonly object?[] recentObjects = new object?[RecentSize];

    /// <summary>The binding object in slot 1, as <see cref="TryGetObject"/> finds it, remembered for the next call.</summary>
    public bool TryGetSelf(IntPtr L, out object? value) => TryGetRecent(L, 1, out value);

    /// <summary>The binding object at <paramref name="idx"/>, as <see cref="TryGetObject"/> finds it, remembered
    /// for the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetRecent(IntPtr L, int idx, out object? value)
    {
        IntPtr p = lua_touserdata(L, idx);
        int i = RecentIndex(p);
        if (p != IntPtr.Zero && p == recentUserdata[i] && lua_type(L, idx) == LUA_TUSERDATA)
        {
            value = recentObjects[i];
            return true;
        }
        return TryGetAndRemember(L, idx, p, i, out value);
    }

    /// <summary>As <see cref="TryGetRecent(IntPtr, int, out object?)"/>, for a value the native entry read already:
    /// <paramref name="userdata"/> is what lua_touserdata gives for <paramref name="idx"/>. Only the address of a
    /// binding object found before can hit (a miss checks the value in full), and no light userdata carries one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetRecent(IntPtr L, int idx, IntPtr userdata, out object? value)
    {
        int i = RecentIndex(userdata);
        if (userdata != IntPtr.Zero && userdata == recentUserdata[i])
        {
            value = recentObjects[i];
            return true;
        }
        return TryGetAndRemember(L, idx, userdata, i, out value);
    }

    private bool TryGetAndRemember(IntPtr L, int idx, IntPtr p, int i, out object? value)
    {
        if (!TryGetObject(L, idx, out value))
        {
            return false;
        }
        recentUserdata[i] = p;
        recentObjects[i] = value;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RecentIndex(IntPtr p) => (int)((ulong)p >> 4) & (RecentSize - 1);

    private void ForgetSelf(IntPtr userdata)
    {
        int i = RecentIndex(userdata);
        if (userdata == recentUserdata[i])
        {
            recentUserdata[i] = IntPtr.Zero;
            recentObjects[i] = null;
        }
    }

    // Short texts generated paths returned lately, each entry's Lua string held under a registry reference of its
    // own: returning the same string again (a translation, a name) pushes the Lua string already made, with one raw
    // read, instead of encoding and interning it again. Entries are found by the managed string's identity.
    private const int PushedTextSize = 256;
    private const int PushedTextMaxLength = 64;
    private readonly string?[] pushedText = new string?[PushedTextSize];
    private readonly int[] pushedTextRefs = new int[PushedTextSize];

    /// <summary>The registry reference of the Lua string <paramref name="s"/> was last returned as, when it is
    /// still known.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetRecentText(string? s, out int reference)
    {
        if (s is not null && s.Length <= PushedTextMaxLength)
        {
            int i = RuntimeHelpers.GetHashCode(s) & (PushedTextSize - 1);
            if (ReferenceEquals(pushedText[i], s))
            {
                reference = pushedTextRefs[i];
                return true;
            }
        }
        reference = 0;
        return false;
    }

    public void PushRecentText(IntPtr L, string? s)
    {
        if (s is null || s.Length > PushedTextMaxLength)
        {
            LuaMarshal.PushString(L, s);
            return;
        }
        int i = RuntimeHelpers.GetHashCode(s) & (PushedTextSize - 1);
        if (ReferenceEquals(pushedText[i], s))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, pushedTextRefs[i]);
            return;
        }
        LuaMarshal.PushString(L, s);
        lua_pushvalue(L, -1);
        if (pushedTextRefs[i] == 0)
        {
            pushedTextRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        else
        {
            lua_rawseti(L, LUA_REGISTRYINDEX, pushedTextRefs[i]);
        }
        pushedText[i] = s;
    }

    // Managed copies of the short strings generated paths read lately, found by the Lua string's address. Each entry
    // holds its Lua string under a registry reference, so that string cannot be collected and its address cannot be
    // reused for other text while the entry stands: the address alone identifies the text.
    private const int ReadTextSize = 256;
    private readonly IntPtr[] readTextAddress = new IntPtr[ReadTextSize];
    private readonly string?[] readText = new string?[ReadTextSize];
    private readonly int[] readTextRefs = new int[ReadTextSize];

    /// <summary>The text of the short Lua string at <paramref name="idx"/>, whose bytes are <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string ReadShortText(IntPtr L, int idx, byte* p, int len)
    {
        ulong h = (ulong)p;
        int i = (int)((h >> 4) ^ (h >> 12)) & (ReadTextSize - 1);
        return readTextAddress[i] == (IntPtr)p ? readText[i]! : ReadAndRemember(L, idx, p, len, i);
    }

    /// <summary>Whether <paramref name="text"/> is the managed copy this cache holds for the Lua string whose bytes
    /// are <paramref name="p"/>, and so has its text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsReadText(byte* p, string? text)
    {
        ulong h = (ulong)p;
        int i = (int)((h >> 4) ^ (h >> 12)) & (ReadTextSize - 1);
        return text is not null && readTextAddress[i] == (IntPtr)p && ReferenceEquals(readText[i], text);
    }

    private string ReadAndRemember(IntPtr L, int idx, byte* p, int len, int i)
    {
        // A string Lua made anew with a text already read finds that text's copy.
        string text = ShortTextCache.Get(p, len);
        lua_pushvalue(L, idx);
        if (readTextRefs[i] == 0)
        {
            readTextRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        else
        {
            lua_rawseti(L, LUA_REGISTRYINDEX, readTextRefs[i]);
        }
        readTextAddress[i] = (IntPtr)p;
        readText[i] = text;
        return text;
    }
}
