using System.Reflection;
using System.Text;
using Orvix.Lua;

namespace Orvix.Server.Tables;

/// <summary>
/// The game's table scripts (built into this assembly from the game's own sources) in a Lua environment of their
/// own. A Lua state belongs to one thread: only the table loop that made it calls it.
/// </summary>
internal sealed class TableRules : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly LuaTable authority;

    public TableRules()
    {
        env.RegisterBuiltInModules();
        env.Print = _ => { };
        env.AddLoader(Load);
        authority = (LuaTable)env.DoString("return require('table.authority')", "=tables")[0]!;
        var loaded = Call("load", Resource("proto/table.proto") ?? throw new InvalidOperationException("the table schema is not built in"));
        if (loaded[0] is not true)
        {
            throw new InvalidOperationException("the table schema does not compile: " + loaded.ElementAtOrDefault(1));
        }
    }

    private static byte[]? Load(ref string moduleName)
    {
        var path = "lua/" + moduleName.Replace('.', '/') + ".lua";
        var text = Resource(path);
        if (text is null)
        {
            return null;
        }

        moduleName = path;
        return Encoding.UTF8.GetBytes(text);
    }

    private static string? Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Calls the authority's function <paramref name="name"/>; a Lua error comes back as a <see cref="LuaException"/>.</summary>
    public object?[] Call(string name, params object?[] args)
    {
        using var function = authority.GetFunction(name) ?? throw new InvalidOperationException("the table script has no " + name);
        return function.Call(args);
    }

    /// <summary>True, or false and the reason the script gave.</summary>
    public (bool Ok, string Reason) Try(string name, params object?[] args)
    {
        var result = Call(name, args);
        return result.ElementAtOrDefault(0) is true ? (true, string.Empty) : (false, result.ElementAtOrDefault(1)?.ToString() ?? "refused");
    }

    public void Dispose()
    {
        authority.Dispose();
        env.Dispose();
    }
}
