using Orvix.Lua.FastPaths;
using Runtime;

// The shell types the scripts call most get generated call paths; every other public type and member is reached
// through the binding's general path. Members the generator cannot serve (overloaded names, by-reference
// arguments) stay on the general path too.
[assembly: LuaFastPath(typeof(LocalizationManager))]
[assembly: LuaFastPath(typeof(LuaBehaviour))]
[assembly: LuaFastPath(typeof(TabMenu))]
[assembly: LuaFastPath(typeof(DropdownExtend))]
[assembly: LuaFastPath(typeof(SliderExtend))]
[assembly: LuaFastPath(typeof(EraseHandlerManager))]
[assembly: LuaFastPath(typeof(UIExtensions))]
[assembly: LuaFastPath(typeof(UIGrayExtensionMethods))]
[assembly: LuaFastPath(typeof(CollectioncExtensionMethods))]
[assembly: LuaFastPath(typeof(OrvixEngineObjectExtention))]
[assembly: LuaFastPath(typeof(List<bool>))]
[assembly: LuaFastPath(typeof(List<int>))]
[assembly: LuaFastPath(typeof(List<float>))]
[assembly: LuaFastPath(typeof(List<string>))]
