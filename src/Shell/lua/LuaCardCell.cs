using Orvix;
using Orvix.Assets;
using Orvix.Lua;

namespace Runtime;

/// <summary>
/// A card cell whose behaviour is a Lua cell class: <see cref="Initialize"/> makes the Lua instance from the cell
/// script, <see cref="UpdateContent"/> hands it an item table. Nothing happens until Lua calls Initialize.
/// </summary>
public sealed class LuaCardCell : Behaviour
{
    public TextAsset? luaScript;

    public LuaTable? luaInstance;

    public LuaFunction? luaM_UpdateContent;

    public LuaFunction? luaM_Initialize;

    public LuaFunction? luaM_OnDestroy;

    /// <summary>Makes a new Lua instance (a second call replaces the first) and calls its "initialize".</summary>
    public void Initialize()
    {
        var instance = LuaCellScript.NewInstance(luaScript, name);
        ReleaseHandles();
        luaInstance = instance;
        luaM_UpdateContent = instance.GetFunction("updateContent");
        luaM_Initialize = instance.GetFunction("initialize");
        luaM_OnDestroy = instance.GetFunction("onDestroy");
        instance.Set("cell", this);
        luaM_Initialize?.Invoke(instance);
    }

    public void UpdateContent(LuaTable? itemData)
    {
        if (luaM_UpdateContent is not null && luaInstance is not null)
        {
            luaM_UpdateContent.Invoke(luaInstance, itemData);
        }
    }

    /// <summary>Calls the instance's "onDestroy"; runs when the component is destroyed, and Lua may call it too.</summary>
    public void HandleDestroy()
    {
        if (luaM_OnDestroy is not null && luaInstance is not null && !luaInstance.IsDisposed)
        {
            luaM_OnDestroy.Invoke(luaInstance);
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            HandleDestroy();
        }
        finally
        {
            ReleaseHandles();
        }
    }

    private void ReleaseHandles()
    {
        LuaCellScript.Release(ref luaM_UpdateContent);
        LuaCellScript.Release(ref luaM_Initialize);
        LuaCellScript.Release(ref luaM_OnDestroy);
        LuaCellScript.Release(ref luaInstance);
    }
}
