/*
 * Implements the pb functions that load types, encode and decode messages, and change hooks,
 * defaults and options. Each method is called with the context in stack slot 1, reads the script's
 * arguments through LuaArgs, leaves its results on top of the Lua stack and returns their count.
 * PushState yields the schema and also leaves the state object on the stack, so methods that need
 * its index read lua_gettop directly afterwards. Encode and Decode leave the real work to rented
 * PbEncoder and PbDecoder objects, which must be returned even on failure. Hooks and defaults live
 * in Lua tables reached through that state object.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>pb.load, pb.encode, pb.decode and the functions that manage the type database and its settings.</summary>
internal static unsafe class PbFunctions
{
    /// <summary>The type the hooks and defaults name, with lua-protobuf's shorter text for an unknown one.</summary>
    public static PbType FoundType(LuaArgs args, PbSchema schema, int arg) =>
        schema.Find(args.CheckString(arg)) ?? throw args.Error(arg, "type not found");

    /// <summary>
    /// Returns a type or throws, so Encode and Decode can use the result without a null test.
    /// </summary>
    public static PbType CheckType(LuaArgs args, PbSchema schema, int arg)
    {
        // Found by the name's bytes: the type of every message sent or received is named, and no text is made
        // for it unless the name is unknown.
        ReadOnlySpan<byte> name = args.CheckBytes(arg);
        return schema.Find(name) ?? throw args.Error(arg, "type '" + System.Text.Encoding.UTF8.GetString(name) + "' does not exists");
    }

    public static int Load(IntPtr L)
    {
        var args = new LuaArgs(L, "load", 1);
        return LoadInto(L, PbData.Check(args, 1, out _));
    }

    /// <summary>
    /// Shared by Load and LoadFile. A descriptor that does not load is reported as false with an
    /// offset rather than raised, and the Lua side turns that into an error where it wants one.
    /// </summary>
    private static int LoadInto(IntPtr L, ReadOnlySpan<byte> data)
    {
        PbSchema schema = PbContext.PushState(L);
        (bool ok, int offset) = DescriptorLoader.Load(schema, data);
        LuaNative.lua_pushboolean(L, ok ? 1 : 0);
        LuaNative.lua_pushinteger(L, offset);
        return 2;
    }

    public static int LoadFile(IntPtr L)
    {
        var args = new LuaArgs(L, "loadfile", 1);
        string path = args.CheckString(1);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A file that cannot be read gives nil and a message, which a script can tell apart
            // from the false and offset of a file that was read but did not load.
            LuaNative.lua_pushnil(L);
            LuaMarshal.PushString(L, path + ": " + e.Message);
            return 2;
        }
        return LoadInto(L, data);
    }

    public static int Encode(IntPtr L)
    {
        var args = new LuaArgs(L, "encode", 1);
        PbContext ctx = PbContext.From(L);
        PbSchema schema = PbContext.PushState(L);
        // Must directly follow PushState, as this index is how the encoder finds the state object
        // once more values have been pushed.
        int state = LuaNative.lua_gettop(L);
        PbType type = CheckType(args, schema, 1);
        args.CheckType(2, LuaNative.LUA_TTABLE);
        WireWriter? target = args.Count >= 3 ? LuaHandles.Get<WireWriter>(L, args.Index(3), PbContext.BufferMt) : null;
        // The handle lookup gives null for an absent argument and for one of the wrong type alike;
        // only the latter is an error, so the two are told apart here.
        if (args.Count >= 3 && !args.IsNoneOrNil(3) && target == null)
        {
            throw args.TypeError(3, "pb.Buffer");
        }
        // The output buffer is kept between calls; an encode hook that encodes again gets a fresh one.
        bool rented = target == null && !encodeBufferBusy;
        WireWriter w = target ?? (rented ? EncodeBuffer : new WireWriter());
        try
        {
            // Sets the flag only when this call took the shared buffer. A nested encode has rented
            // false, so it neither changes the flag here nor clears it in its own finally while
            // the outer call is still writing.
            encodeBufferBusy |= rented;
            // Also empties a buffer passed by the script, so encoding into it replaces its content
            // instead of appending.
            w.Clear();
            var encoder = PbEncoder.Rent(L, schema, ctx.Options, state, w, PbContext.PushNames(L));
            try
            {
                // The hook may put another value in place of the message, so the result is an
                // index of its own and is checked again to be a table before its fields are read.
                int msg = encoder.EncodeHook(type, args.Index(2));
                if (LuaNative.lua_type(L, msg) != LuaNative.LUA_TTABLE)
                {
                    throw args.TypeError(2, "table");
                }
                encoder.Message(type, msg, 0);
            }
            finally
            {
                PbEncoder.Return(encoder);
            }
            // With a target the script gets its own buffer object back; otherwise the bytes become
            // a Lua string, which has to happen before the finally block gives up the shared
            // buffer.
            if (target != null)
            {
                LuaNative.lua_pushvalue(L, args.Index(3));
            }
            else
            {
                LuaMarshal.PushBytes(L, w.Span);
            }
            return 1;
        }
        finally
        {
            if (rented)
            {
                encodeBufferBusy = false;
                w.Shrink();
            }
        }
    }

    /// <summary>
    /// One buffer per thread, so encodes on different threads do not share bytes. A field
    /// initializer would run on only one thread, so the property below creates the buffer on first
    /// use.
    /// </summary>
    [ThreadStatic] private static WireWriter? encodeBufferStore;
    [ThreadStatic] private static bool encodeBufferBusy;

    private static WireWriter EncodeBuffer => encodeBufferStore ??= new WireWriter();

    public static int Decode(IntPtr L)
    {
        var args = new LuaArgs(L, "decode", 1);
        PbContext ctx = PbContext.From(L);
        PbSchema schema = PbContext.PushState(L);
        int state = LuaNative.lua_gettop(L);
        PbType type = CheckType(args, schema, 1);
        // Missing or nil data counts as an empty message, which is valid protobuf with no fields
        // set, and not as an error.
        ReadOnlySpan<byte> data = args.IsNoneOrNil(2) ? default : PbData.Check(args, 2, out _);
        // Without hooks no Lua code runs inside the decode, so the collector can wait until it is done and the
        // table building skips the GC transitions; the pause then pays the collector what the decode allocated.
        bool paused = !ctx.Options.Hooks;
        // Disposed when the method exits, which is after the finally block below, so the pause
        // covers the whole decode and the decoder's return.
        using var pause = paused ? new CollectorPause(L) : default;
        var decoder = PbDecoder.Rent(L, schema, ctx.Options, state, PbContext.PushNames(L), paused);
        try
        {
            // The table to fill has to be on top of the stack before Message runs. A table given
            // by the script is filled in place and so keeps keys that the data does not mention;
            // nil counts as absent.
            if (args.Count >= 3 && !args.IsNoneOrNil(3))
            {
                args.CheckType(3, LuaNative.LUA_TTABLE);
                LuaNative.lua_pushvalue(L, args.Index(3));
            }
            else
            {
                decoder.NewTable(type);
            }
            decoder.Message(type, data, 0, 0);
            // Runs last, when the table is complete, and leaves the value to return on top of the
            // stack.
            decoder.ApplyHook(type.Name);
        }
        finally
        {
            PbDecoder.Return(decoder);
        }
        return 1;
    }

    /// <summary>
    /// Works at three levels: no name removes all types, a type name removes that type, and a
    /// second name removes one member of it. An unknown type name is ignored without an error.
    /// </summary>
    public static int Clear(IntPtr L)
    {
        var args = new LuaArgs(L, "clear", 1);
        PbSchema schema = PbContext.PushState(L);
        if (args.IsNoneOrNil(1))
        {
            schema.Types.Clear();
        }
        else if (schema.Find(args.CheckString(1)) is { } type)
        {
            if (args.IsNoneOrNil(2))
            {
                schema.Types.Remove(type.Name);
            }
            else
            {
                type.Remove(args.CheckString(2));
            }
        }
        // The removals above edit the collections directly, so the schema has to be told
        // afterwards. This runs on every path, even when nothing was found.
        schema.Changed();
        return 0;
    }

    public static int Option(IntPtr L)
    {
        var args = new LuaArgs(L, "option", 1);
        string name = args.CheckString(1);
        // Set applies the option and also tells whether the name is known, so there is no separate
        // check. The name is then handed back to the caller.
        if (!PbContext.From(L).Options.Set(name))
        {
            throw args.Error(1, "invalid option '" + name + "'");
        }
        LuaMarshal.PushString(L, name);
        return 1;
    }

    public static int State(IntPtr L)
    {
        var args = new LuaArgs(L, "state", 1);
        PbContext.PushState(L);
        if (args.Count == 0)
        {
            return 1;
        }
        // An explicit nil is allowed through and stored as the new state; anything else must be a
        // pb.State.
        if (!args.IsNoneOrNil(1) && LuaHandles.Get<PbSchema>(L, args.Index(1), PbContext.StateMt) == null)
        {
            throw args.TypeError(1, "pb.State");
        }
        LuaNative.lua_pushvalue(L, args.Index(1));
        // Slot 1 is the context object, whose first user value holds the current state. The call
        // pops the new value, which leaves the state pushed at the start on top, so the script
        // gets the previous one back.
        LuaNative.lua_setiuservalue(L, 1, 1);
        return 1;
    }

    /// <summary>pb.hook / pb.encode_hook: returns the old hook; with a second argument sets (nil removes) it.</summary>
    public static int Hook(IntPtr L, int which, string name)
    {
        var args = new LuaArgs(L, name, 1);
        PbSchema schema = PbContext.PushState(L);
        int state = LuaNative.lua_gettop(L);
        PbType type = FoundType(args, schema, 1);
        // Checked before any table is touched, so a bad second argument leaves the old hook in
        // place.
        if (args.Count >= 2 && !args.IsNoneOrNil(2))
        {
            args.CheckType(2, LuaNative.LUA_TFUNCTION);
        }
        // The caller's which value selects the table, letting one method serve both decode and
        // encode hooks.
        PbContext.PushStateTable(L, state, which);
        int hooks = LuaNative.lua_gettop(L);
        LuaMarshal.PushBytes(L, type.Utf8);
        LuaNative.lua_rawget(L, hooks);
        // Tests the argument count and not for nil, because hook(name, nil) must remove the hook
        // while hook(name) only reads it. The rawset pops its key and value, so the old hook
        // fetched before is on top again as the result.
        if (args.Count >= 2)
        {
            LuaMarshal.PushBytes(L, type.Utf8);
            LuaNative.lua_pushvalue(L, args.Index(2));
            LuaNative.lua_rawset(L, hooks);
        }
        return 1;
    }

    public static int Defaults(IntPtr L)
    {
        var args = new LuaArgs(L, "defaults", 1);
        PbContext ctx = PbContext.From(L);
        PbSchema schema = PbContext.PushState(L);
        int state = LuaNative.lua_gettop(L);
        string name = args.CheckString(1);
        // These two names are settings and not message types, so they skip the type lookup, which
        // would throw for them. They share the table with real types, keyed by their own text.
        bool special = name is "*map" or "*array";
        PbType? type = special ? null : FoundType(args, schema, 1);
        byte[] key = special ? System.Text.Encoding.UTF8.GetBytes(name) : type!.Utf8;
        PbContext.PushStateTable(L, state, PbContext.DefaultsCache);
        int cache = LuaNative.lua_gettop(L);
        // With a second argument the old entry is fetched first and becomes the result. A table
        // replaces the entry, while any other value, nil included, removes it.
        if (args.Count >= 2)
        {
            LuaMarshal.PushBytes(L, key);
            LuaNative.lua_rawget(L, cache);
            LuaMarshal.PushBytes(L, key);
            if (args.Type(2) == LuaNative.LUA_TTABLE)
            {
                LuaNative.lua_pushvalue(L, args.Index(2));
            }
            else
            {
                LuaNative.lua_pushnil(L);
            }
            LuaNative.lua_rawset(L, cache);
            return 1;
        }
        // Reading a special name returns the stored entry or nil; nothing is built for it.
        if (special)
        {
            LuaMarshal.PushBytes(L, key);
            LuaNative.lua_rawget(L, cache);
            return 1;
        }
        // Reading a real type goes through PbDefaults, which is given the schema and options to
        // work from, rather than returning the bare entry.
        PbDefaults.PushTable(L, schema, ctx.Options, state, type!);
        return 1;
    }
}
