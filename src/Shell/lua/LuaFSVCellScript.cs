using Orvix.Assets;
using Orvix.Lua;

namespace Runtime;

/// <summary>The Lua side of a scroll-view cell: its instance and the three functions the cell calls.</summary>
internal sealed class LuaFSVCellScript
{
    public LuaTable? Instance;

    public LuaFunction? UpdateContent;

    public LuaFunction? UpdatePosition;

    public LuaFunction? Initialize;

    /// <summary>Makes the instance, offers it to the view's Lua object ("addNode"), reads its functions, sets its
    /// "cell" and calls its "initialize".</summary>
    public void Create(TextAsset? script, object cell, ILuaFSVContext? context, string owner)
    {
        var instance = LuaCellScript.NewInstance(script, owner);
        Release();
        Instance = instance;
        if (context?.LuaViewInstance is { IsDisposed: false } view)
        {
            using var addNode = view.GetFunction("addNode");
            addNode?.InvokeTable(view, instance)?.Dispose();
        }

        UpdateContent = instance.GetFunction("updateContent");
        UpdatePosition = instance.GetFunction("updatePosition");
        Initialize = instance.GetFunction("initialize");
        instance.Set("cell", cell);
        Initialize?.Invoke(instance);
    }

    public void Release()
    {
        LuaCellScript.Release(ref UpdateContent);
        LuaCellScript.Release(ref UpdatePosition);
        LuaCellScript.Release(ref Initialize);
        LuaCellScript.Release(ref Instance);
    }
}
