using System.Runtime.CompilerServices;
using Orvix.Assets;
using Orvix.Lua;

namespace Runtime;

/// <summary>
/// The cell script protocol: the script, run in the global environment under the chunk name "chunk", returns a
/// class table whose "new" makes an instance table. Cells store themselves in the instance's "cell".
/// </summary>
internal static class LuaCellScript
{
    public const string ChunkName = "chunk";

    // Every card or row made from one template shares its script asset, and an asset's content never changes, so
    // the signature check and the decryption are done once per asset rather than once per cell.
    private static readonly ConditionalWeakTable<TextAsset, string> CheckedTexts = new();

    /// <summary>Runs the cell script and makes one instance; the class table is released.</summary>
    public static LuaTable NewInstance(TextAsset? script, string owner)
    {
        var env = LuaEngine.LuaEnv ?? throw new InvalidOperationException(
            $"The Lua cell on \"{owner}\" was initialised before the Lua environment exists.");
        if (script is null)
        {
            throw new InvalidOperationException($"The Lua cell on \"{owner}\" has no cell script.");
        }

        // Cell scripts arrive in downloaded bundles, so they pass the same check as required modules.
        if (!CheckedTexts.TryGetValue(script, out var text))
        {
            text = CryptUtil.ReadScriptText(string.IsNullOrEmpty(script.name) ? owner + "/" + ChunkName : script.name, script.bytes);
            CheckedTexts.AddOrUpdate(script, text);
        }

        var results = env.DoString(text, ChunkName);
        try
        {
            if (results.Length == 0 || results[0] is not LuaTable cls)
            {
                throw new LuaException($"the cell script of \"{owner}\" returned no class table");
            }

            using var create = cls.GetFunction("new") ?? throw new LuaException($"the cell class of \"{owner}\" has no \"new\"");
            return create.InvokeNew() ?? throw new LuaException($"\"new\" of the cell class of \"{owner}\" returned no instance table");
        }
        finally
        {
            foreach (var result in results)
            {
                (result as IDisposable)?.Dispose();
            }
        }
    }

    public static void Release(ref LuaTable? handle)
    {
        handle?.Dispose();
        handle = null;
    }

    public static void Release(ref LuaFunction? handle)
    {
        handle?.Dispose();
        handle = null;
    }
}
