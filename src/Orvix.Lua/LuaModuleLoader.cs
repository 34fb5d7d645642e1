namespace Orvix.Lua;

/// <summary>
/// A custom module loader for <c>require</c>. It may rewrite <paramref name="moduleName"/>; the rewritten
/// name becomes the chunk name. It returns the chunk's bytes, or null when it has no such module, in which
/// case the environment's other searchers run.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);
