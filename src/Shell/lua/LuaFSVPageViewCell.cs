/*
 * Forwards a page's life cycle to a Lua script object: Initialize creates the instance, and
 * content and position updates then reach it through the functions held by script. Until an
 * instance exists, both kinds of update pass without calling Lua. Clicks bypass the script and go
 * to the callback in the shared context.
 */
using Orvix.Assets;
using Orvix.Lua;
using Orvix.UI.Virtual;

namespace Runtime;

/// <summary>A page of a Lua page view; where a position puts it is the Lua instance's "updatePosition" to decide.</summary>
public sealed class LuaFSVPageViewCell : PageViewCell<LuaFSVItemData, LuaFSVPageViewContext>
{
    private readonly LuaFSVCellScript script = new();

    public TextAsset? luaScript;

    /// <summary>The last position the view gave this page.</summary>
    public float currentPosition;

    public LuaTable? luaInstance => script.Instance;

    public override void Initialize() => script.Create(luaScript, this, Context, name);

    public override void UpdateContent(LuaFSVItemData itemData)
    {
        if (script.UpdateContent is not null && script.Instance is not null)
        {
            script.UpdateContent.Invoke(script.Instance, itemData);
        }
    }

    public override void UpdatePosition(float position)
    {
        // Stored even when Lua has no handler, because OnEnable replays it; before the first
        // update that value is 0.
        currentPosition = position;
        if (script.UpdatePosition is not null && script.Instance is not null)
        {
            script.UpdatePosition.Invoke(script.Instance, position);
        }
    }

    public void Click() => Context?.OnCellClicked?.Invoke(Index);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (script.Instance is not null)
        {
            UpdatePosition(currentPosition);
        }
    }

    protected override void OnDestroy()
    {
        script.Release();
        base.OnDestroy();
    }
}
