namespace Orvix.Lua.FastPaths;

/// <summary>A generated call path: reads its arguments from <paramref name="call"/> and returns how many results it pushed.</summary>
public delegate int LuaFastFunction(LuaCall call);
