/*
 * Runs the engine in decrypt-only mode, where require loads a plain and an encrypted script
 * although neither is signed; WriteScripts must come before UseScriptBundle, which loads the
 * bundle it wrote.
 */
using System.Text;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>The decrypt-only mode reads plain and encrypted scripts without a signature.</summary>
public sealed class LuaEngineDecryptOnlyTests() : LuaTestBase(LuaModes.DecryptOnly)
{
    [Fact]
    public void Plain_and_encrypted_modules_load_without_signatures()
    {
        WriteScripts(("plain.lua.bytes", Encoding.UTF8.GetBytes("return 'plain'")), ("logics/hidden.lua.bytes", Keys.Encrypt("return '加密'")));
        UseScriptBundle();
        Env.DoString("a = require('plain') b = require('hidden')");
        Assert.Equal("plain", Global<string>("a"));
        Assert.Equal("加密", Global<string>("b"));
    }
}
