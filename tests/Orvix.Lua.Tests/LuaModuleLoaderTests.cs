/*
 * Runs Lua chunks that call require in a fresh LuaEnv per test and checks which source answers:
 * package.preload, then loaders added from C#, then the remaining searchers. A loader takes the
 * module name by ref and returns the chunk's bytes, or null to pass the request on. Results come
 * back as an object array, and failures as LuaException or, under pcall, as Lua strings.
 */
using System.Text;
using Orvix.Lua;

namespace Orvix.Lua.Tests;

public sealed class LuaModuleLoaderTests
{
    [Fact]
    public void The_loader_gets_the_module_name_and_its_rewritten_name_becomes_the_chunk_name()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        // The loaded chunk receives the name as required first and the loader's rewritten name
        // second, so both can be checked from inside the module.
        env.AddLoader((ref string name) =>
        {
            asked.Add(name);
            name = name.Replace('.', '/');
            return name == "ui/login/view"
                ? Encoding.UTF8.GetBytes("local n, extra = ... return { name = n, extra = extra, where = debug.getinfo(1, 'S').source }")
                : null;
        });
        // The second require is answered from package.loaded, which is why asked holds one entry.
        object?[] r = env.DoString("local m = require('ui.login.view') return m.name, m.extra, m.where, require('ui.login.view') == m");
        Assert.Equal(["ui.login.view"], asked);
        Assert.Equal("ui.login.view", r[0]);
        Assert.Equal("ui/login/view", r[1]);
        // Lua marks a chunk named after a file with a leading @, so errors print the name and line
        // instead of quoting source text.
        Assert.Equal("@ui/login/view", r[2]);
        Assert.Equal(true, r[3]);
    }

    [Fact]
    public void Errors_in_a_loaded_module_name_the_module()
    {
        using var env = new LuaEnv();
        // The loader accepts every name and leaves it unchanged; the failing index is on the
        // chunk's second line, hence ":2:".
        env.AddLoader((ref string name) => Encoding.UTF8.GetBytes("local x = nil\nreturn x.field"));
        var e = Assert.Throws<LuaException>(() => env.DoString("require('broken.mod')"));
        Assert.Contains("broken.mod:2:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_module_the_loader_lacks_falls_to_the_other_searchers_and_preloaded_modules_win()
    {
        using var env = new LuaEnv();
        int calls = 0;
        env.AddLoader((ref string name) =>
        {
            calls++;
            return null;
        });
        env.DoString("package.preload['native'] = function() return 'preloaded' end");
        Assert.Equal("preloaded", env.DoString("return require('native')")[0]);
        Assert.Equal(0, calls);

        var e = Assert.Throws<LuaException>(() => env.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", e.Message, StringComparison.Ordinal);
        Assert.Contains("no module 'nowhere' from the custom loader", e.Message, StringComparison.Ordinal);
        // Only 'nowhere' reached the loader, since 'native' was answered by preload.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_throwing_loader_or_a_syntax_error_aborts_the_require_with_an_error()
    {
        using var env = new LuaEnv();
        // One name fails to parse, the other throws in C#; pcall turns both into strings.
        env.AddLoader((ref string name) => name == "bad" ? Encoding.UTF8.GetBytes("return +") : throw new InvalidDataException("decryption failed"));
        object?[] r = env.DoString("local _, a = pcall(require, 'secret') local _, b = pcall(require, 'bad') return a, b");
        Assert.Contains("System.IO.InvalidDataException: decryption failed", (string)r[0]!, StringComparison.Ordinal);
        Assert.Contains("error loading module 'bad'", (string)r[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Loaders_run_in_the_order_they_were_added()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) => name == "a" ? "return 'first'"u8.ToArray() : null);
        env.AddLoader((ref string name) => "return 'second'"u8.ToArray());
        // The second loader answers any name, so 'first' proves order. The parentheses cut each
        // require to one value, keeping possible loader data out of the array.
        Assert.Equal(["first", "second"], env.DoString("return (require('a')), (require('b'))"));
    }
}

public sealed class LuaBuiltInModuleTests
{
    [Fact]
    public void Built_in_modules_are_preloaded_and_win_over_custom_loaders()
    {
        using var env = new LuaEnv();
        // Added before the built-ins and throwing for every name, so being registered first gives
        // it no precedence.
        env.AddLoader((ref string name) => throw new InvalidOperationException("the custom loader must not see " + name));
        env.RegisterBuiltInModules();
        Assert.Equal("[1,2]", env.DoString("return require('cjson').encode({ 1, 2 })")[0]);
    }
}

public sealed class LuaNativeModuleTests
{
    [Fact]
    public void A_registered_native_module_opens_once_on_first_require()
    {
        using var env = new LuaEnv();
        int opened = 0;
        // The opener leaves its table at -2 beneath the pushed 42; SetField pops the number, and 1
        // is the count of results.
        env.RegisterModule("native.answer", new LuaSafeFunction(s =>
        {
            opened++;
            s.NewTable();
            s.PushInteger(42);
            s.SetField(-2, "value");
            return 1;
        }));
        Assert.Equal(0, opened);
        Assert.Equal([42L, true], env.DoString("local a = require('native.answer') return a.value, require('native.answer') == a"));
        Assert.Equal(1, opened);
    }
}
