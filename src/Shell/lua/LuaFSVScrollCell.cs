using System.Numerics;
using Orvix.Assets;
using Orvix.Lua;
using Orvix.UI.Virtual;

namespace Runtime;

/// <summary>A cell of a Lua list or grid view: a Lua cell instance made once, then given item after item.</summary>
public abstract class LuaFSVScrollCell<TContext> : ScrollViewCell<LuaFSVItemData, TContext>
    where TContext : class
{
    private readonly LuaFSVCellScript script = new();

    /// <summary>The cell script (a stored script).</summary>
    public TextAsset? luaScript;

    public LuaTable? luaInstance => script.Instance;

    public override void Initialize() => script.Create(luaScript, this, Context as ILuaFSVContext, name);

    public override void UpdateContent(LuaFSVItemData itemData)
    {
        if (script.UpdateContent is not null && script.Instance is not null)
        {
            script.UpdateContent.Invoke(script.Instance, itemData);
        }
    }

    public override void UpdatePosition(float normalizedPosition, Vector2 localPosition)
    {
        base.UpdatePosition(normalizedPosition, localPosition);
        if (script.UpdatePosition is not null && script.Instance is not null)
        {
            script.UpdatePosition.Invoke(script.Instance, normalizedPosition, Axis(localPosition));
        }
    }

    /// <summary>Called by a button in the cell template.</summary>
    public void Click() => (Context as ILuaFSVContext)?.CellClicked?.Invoke(Index);

    protected override void OnDestroy()
    {
        script.Release();
        base.OnDestroy();
    }

    // The Lua side gets the local position along the view's axis (the cell's one coordinate that moves).
    private static float Axis(Vector2 localPosition) => localPosition.Y != 0f ? localPosition.Y : localPosition.X;
}
