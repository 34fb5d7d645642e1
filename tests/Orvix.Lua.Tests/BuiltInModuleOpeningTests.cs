/*
 * Checks when the built-in Lua modules come into being. Registering them puts loaders in
 * package.preload, and the first require of a name opens the family behind it: pb with its
 * submodules and protoc, or cjson with cjson.safe. The Opens counters tell how often each family
 * was opened, and package.loaded tells which modules were asked for. The tests cover the order of
 * requires, a failing set-up, a script's own loader and direct calls to the shared loader.
 */
using Orvix.Lua.Interop;
using Orvix.Lua.Protobuf;
using Orvix.Lua.Protobuf.Protoc;

namespace Orvix.Lua.Tests;

/// <summary>The built-in families open on the first require of any of their names, and only then.</summary>
public sealed class BuiltInModuleOpeningTests
{
    /// <summary>
    /// Only registers the families, so none is open yet. The caller disposes the environment.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.RegisterBuiltInModules();
        return env;
    }

    private static bool PbStateMade(LuaEnv env)
    {
        // lua_rawgetp pushes a value even when the key is missing, nil in that case, so the pop is
        // due either way to keep the stack level.
        int type = LuaNative.lua_rawgetp(env.L, LuaNative.LUA_REGISTRYINDEX, PbContext.ContextMt);
        LuaNative.Pop(env.L, 1);
        return type == LuaNative.LUA_TTABLE;
    }

    [Fact]
    public void A_script_that_never_requires_pb_makes_nothing_of_it()
    {
        using LuaEnv env = NewEnv();
        // The count is static and not kept per environment, so the test compares with its value at
        // the start.
        int compiled = ProtoCompiler.Compilations;
        // Asked for from a coroutine: the family's chunk then runs on that thread's stack.
        object?[] r = env.DoString("""
            local json = coroutine.wrap(function() return require('cjson').encode({ 1, 2 }) end)()
            return json, package.loaded.pb, package.loaded.protoc, type(package.preload.pb)
            """);
        // The preload entry is there although pb is not loaded: its loader waits without having
        // run.
        Assert.Equal(["[1,2]", null, null, "function"], r);
        Assert.Equal(0, env.PbModules!.Opens);
        Assert.Equal(1, env.CjsonModules!.Opens);
        Assert.False(PbStateMade(env));

        Assert.Equal(true, env.DoString("return require('pb').type('.google.protobuf.FileDescriptorSet') ~= nil")[0]);
        Assert.Equal(1, env.PbModules.Opens);
        Assert.True(PbStateMade(env));
        // Opening pb gives it descriptor.proto's types from their compiled form; only a schema of the script's own
        // goes through the compiler.
        Assert.Equal(compiled, ProtoCompiler.Compilations);
        env.DoString("require('protoc'):load('syntax = \"proto3\"; message M { int32 x = 1; }')");
        Assert.Equal(compiled + 1, ProtoCompiler.Compilations);
    }

    /// <summary>
    /// Each row is one order of requires and starts from a different module, since any of them may
    /// be the one that opens its family.
    /// </summary>
    [Theory]
    [InlineData("protoc", "pb")]
    [InlineData("pb.unsafe", "pb.slice", "pb")]
    [InlineData("pb", "protoc", "pb.io", "pb.conv", "pb.buffer")]
    [InlineData("pb.buffer", "pb.slice", "pb.conv", "protoc", "pb.unsafe", "pb.io", "pb")]
    [InlineData("cjson.safe", "cjson")]
    [InlineData("cjson", "protoc", "cjson.safe")]
    public void Any_require_order_opens_each_family_once_and_fills_package_loaded(params string[] names)
    {
        using LuaEnv env = NewEnv();
        using LuaFunction check = env.LoadFunction("""
            local name = ...
            local m = require(name)
            assert(m ~= nil and m ~= true, name .. ' gave no module')
            assert(package.loaded[name] == m, name .. ' is not in package.loaded')
            assert(require(name) == m, name .. ' was made twice')
            return m
            """, "=check");
        // Grows with each step, so the inner loop checks the built-in names after every require
        // and not just at the end.
        var required = new HashSet<string>();
        foreach (string name in names)
        {
            // The chunk receives the name as its vararg and requires it twice, so a second module
            // made for the same name fails its assert.
            check.Call(name);
            required.Add(name);
            foreach (string other in PbModule.Names.Append("cjson").Append("cjson.safe"))
            {
                // Modules of an open family that nobody asked for stay out of package.loaded.
                Assert.Equal(required.Contains(other), env.DoString($"return package.loaded['{other}'] ~= nil")[0]);
            }
        }
        // protoc belongs to the pb family. The row cjson, protoc, cjson.safe therefore expects one
        // opening of each, although two of its names are cjson's.
        Assert.Equal(names.Any(n => n.StartsWith("pb", StringComparison.Ordinal) || n == "protoc") ? 1 : 0, env.PbModules!.Opens);
        Assert.Equal(names.Any(n => n.StartsWith("cjson", StringComparison.Ordinal)) ? 1 : 0, env.CjsonModules!.Opens);
        // Skipped for rows without pb, where requiring protoc would itself open the family. The
        // schema goes in through protoc and is read back through pb, and select(3, ...) picks the
        // type name out of the results of pb.field.
        if (env.PbModules.Opens == 1)
        {
            // However the family was first reached, its modules share one type state.
            Assert.Equal([".t.Card", "int32"], env.DoString("""
                require('protoc'):load('syntax = "proto3"; package t; message Card { int32 rank = 1; }')
                local pb = require('pb')
                local name = pb.type('t.Card')
                return name, (select(3, pb.field('t.Card', 'rank')))
                """));
        }
    }

    [Fact]
    public void A_family_whose_chunk_fails_raises_from_require_and_opens_on_a_later_require()
    {
        using LuaEnv env = NewEnv();
        // Hiding the global setmetatable makes the family's set-up code fail. The pcall keeps the
        // error inside the script, so the global is put back before the later require needs it.
        object?[] r = env.DoString("""
            local keep = setmetatable
            setmetatable = nil
            local ok, err = pcall(require, 'protoc')
            setmetatable = keep
            return ok, err, package.loaded.protoc, package.loaded.pb
            """);
        Assert.Equal(false, r[0]);
        Assert.StartsWith("error loading module 'protoc': Lua module set-up failed: pb:", (string)r[1]!, StringComparison.Ordinal);
        Assert.Contains("setmetatable", (string)r[1]!, StringComparison.Ordinal);
        Assert.Null(r[2]);
        Assert.Null(r[3]);
        // A failed attempt does not count as an opening, and it leaves no half-made module in
        // package.loaded.
        Assert.Equal(0, env.PbModules!.Opens);

        // The loaders must survive the failure, so this require can run the set-up again and
        // complete it.
        Assert.Equal(true, env.DoString("return require('protoc').new ~= nil and require('pb') == package.loaded.pb")[0]);
        Assert.Equal(1, env.PbModules.Opens);
    }

    [Fact]
    public void A_loader_a_script_puts_in_package_preload_stays_its_own()
    {
        using LuaEnv env = NewEnv();
        // The replacement is in place before pb opens the family, and the opening must not
        // overwrite it. pb.slice has no replacement and still comes from the family.
        object?[] r = env.DoString("""
            package.preload['pb.io'] = function(name) return 'mine: ' .. name end
            local pb = require('pb')
            return require('pb.io'), type(require('pb.slice').new)
            """);
        Assert.Equal(["mine: pb.io", "function"], r);
    }

    [Fact]
    public void The_shared_loader_called_by_hand_answers_only_for_its_own_modules()
    {
        using LuaEnv env = NewEnv();
        // The loader picks the module by the name it is given, not by the preload slot it was
        // taken from: the cjson entry answers for cjson.safe and refuses a name outside the
        // family.
        object?[] r = env.DoString("""
            local ok, err = pcall(package.preload.cjson, 'cjson.nope')
            return ok, err, type(package.preload.cjson('cjson.safe').decode)
            """);
        Assert.Equal([false, "module 'cjson.nope' is not one of the modules this loader opens", "function"], r);
    }
}
