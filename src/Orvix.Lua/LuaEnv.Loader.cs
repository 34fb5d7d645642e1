using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Adds a module loader to <c>require</c>. Loaders run in the order added, after the preloaded modules
    /// (so built-in native modules always win) and before Lua's own path searchers. The chunk runs under the
    /// name the loader leaves in its argument. A loader that throws aborts that <c>require</c> with the
    /// exception's text as a Lua error.
    /// </summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        const string source =
            "local searcher = ... local searchers = package.searchers " +
            "table.insert(searchers, 2 + (package.orvix_loaders or 0), searcher) " +
            "package.orvix_loaders = (package.orvix_loaders or 0) + 1";
        using LuaFunction install = LoadFunction(source, "=loader");
        install.Call(new LoaderSearcher(loader));
    }

    /// <summary>A searcher of package.searchers: returns the loaded chunk and its name, or a "not found" note.</summary>
    private sealed class LoaderSearcher(LuaModuleLoader loader) : ILuaCallable
    {
        public int Invoke(IntPtr L)
        {
            string requested = LuaMarshal.ToString(L, 1) ?? throw new LuaException("module name must be a string");
            string name = requested;
            byte[]? bytes = loader(ref name);
            if (bytes is null)
            {
                LuaMarshal.PushString(L, "\n\tno module '" + requested + "' from the custom loader");
                return 1;
            }
            if (LuaMarshal.LoadChunk(L, bytes, "@" + name) != LUA_OK)
            {
                string message = LuaMarshal.ToString(L, -1) ?? "syntax error";
                Pop(L, 1);
                throw new LuaException("error loading module '" + requested + "':\n\t" + message);
            }
            LuaMarshal.PushString(L, name);
            return 2;
        }
    }
}
