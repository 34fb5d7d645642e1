using Orvix.Assets;

namespace Runtime;

/// <summary>Finding script files by module name under the search paths inside the script bundle.</summary>
public static partial class LuaEngine
{
    public const string luaSuffix = ".lua";
    public const string fileExtension = ".bytes";
    public const string fullLuaDir = "Assets/Scripts/LuaScripts/";

    private static readonly string[] DefaultSearchPaths =
    [
        fullLuaDir,
        fullLuaDir + "logics/",
        fullLuaDir + "logics/Portrait/",
        fullLuaDir + "logics/commonlp/",
    ];

#pragma warning disable IDE1006 // the name scripts and logs know
    private static readonly List<string> luaSearchPaths = [.. DefaultSearchPaths];
#pragma warning restore IDE1006

    // Modules required from a script bundle read out of the installation, so they can be forgotten with it.
    private static readonly HashSet<string> InstalledModules = new(StringComparer.Ordinal);

    // Whether the script bundle in use was read from the installation in the data folder.
    private static bool luaBundleInstalled;

    /// <summary>Where script files are looked for, first match first.</summary>
    public static IReadOnlyList<string> LuaSearchPaths => luaSearchPaths;

    /// <summary>The script file name of a module path under one search path: "{path}{module}.lua.bytes".</summary>
    public static string ScriptAssetName(string searchPath, string luaFile) =>
        string.Concat(searchPath, luaFile, luaSuffix, fileExtension);

    /// <summary>
    /// The stored bytes of the first file found for <paramref name="luaFile"/>, not decoded; null when there is no
    /// bundle or no such file. An empty file found early ends the search.
    /// </summary>
    public static byte[]? LoadLuaFile(string luaFile, bool isHotfix)
    {
        var bundle = isHotfix ? luaHotfixsBundle : luaBundle;
        if (bundle == null || !bundle.isLoaded)
        {
            return null;
        }

        foreach (var path in luaSearchPaths)
        {
            if (bundle.LoadAsset<TextAsset>(ScriptAssetName(path, luaFile)) is { } asset)
            {
                return asset.bytes;
            }
        }

        return null;
    }

    /// <summary>The stored file as UTF-8 text, not decoded; null when the file is missing or empty.</summary>
    public static string? LoadLuaFileString(string luaFile, bool isHotfix)
    {
        var bytes = LoadLuaFile(luaFile, isHotfix);
        return bytes is { Length: > 0 } ? System.Text.Encoding.UTF8.GetString(bytes) : null;
    }

    public static void AddSearchPath(string relativePath) => luaSearchPaths.Add(NormaliseSearchPath(relativePath));

    /// <summary>Removes the first entry equal to the normalised path, if there is one.</summary>
    public static void MoveSearchPath(string relativePath) => luaSearchPaths.Remove(NormaliseSearchPath(relativePath));

    private static string NormaliseSearchPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);

        // Search paths name assets inside the script bundle, never files, so joining cannot reach outside anything.
        var joined = Path.Combine(fullLuaDir, relativePath).Replace('\\', '/');
        return joined.EndsWith('/') ? joined : joined + "/";
    }

    /// <summary>
    /// The environment's module loader: "a.b.c" is looked for as "a/b/c" (also the chunk name), and the stored file
    /// passes the script check of the configured protection mode; a refused file aborts the require naming it.
    /// </summary>
    private static byte[]? LoadModule(ref string moduleName)
    {
        moduleName = moduleName.Replace('.', '/');
        byte[]? plain;
        try
        {
            plain = ReadScript(moduleName, LoadLuaFile(moduleName, false));
        }
        catch (ScriptRejectedException e) when (luaBundleInstalled)
        {
            // The require still fails here, naming the script; what follows is a fresh start on trusted scripts.
            InstalledContent.RefusedAtLoad(e.Message);
            throw;
        }

        if (plain is not null && luaBundleInstalled)
        {
            InstalledModules.Add(moduleName);
        }

        return plain;
    }

    /// <summary>
    /// Drops the modules the installation's script bundle gave from "package.loaded", once that installation is set
    /// aside: the restarted game must require them again from scripts this build trusts.
    /// </summary>
    internal static void ForgetInstalledModules()
    {
        if (luaEnv is not null && InstalledModules.Count > 0)
        {
            using var package = luaEnv.GetGlobal<Orvix.Lua.LuaTable>("package");
            using var loaded = package?.Get<Orvix.Lua.LuaTable>("loaded");
            foreach (var module in InstalledModules)
            {
                // The loader was handed the name with "/"; Lua keeps the module under the name it was required by.
                loaded?.Set(module, null);
                loaded?.Set(module.Replace('/', '.'), null);
            }
        }

        InstalledModules.Clear();
        luaBundleInstalled = false;
    }

    private static byte[]? ReadScript(string name, byte[]? stored) =>
        stored is { Length: > 0 } && CryptUtil.ReadScriptBytes(name, stored) is { Length: > 0 } plain ? plain : null;

    private static string ReadScriptText(string name, byte[]? stored) =>
        ReadScript(name, stored) is { } plain ? System.Text.Encoding.UTF8.GetString(plain) : string.Empty;
}
