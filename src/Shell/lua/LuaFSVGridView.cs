using Orvix.Lua;
using Orvix.UI.Virtual;

namespace Runtime;

/// <summary>
/// A virtualised grid of cells whose scripts and items are Lua's, in rows of the grid's row group. The selection
/// (the context's SelectedIndex) follows scrolls and jumps; calls made before the view has set itself up run at the
/// end of that frame.
/// </summary>
public sealed class LuaFSVGridView : VirtualGridView<LuaFSVItemData, LuaFSVGridViewContext>
{
    public const ScrollEase DefaultEase = ScrollEase.OutCubic;

    public LuaFSVGridViewCell? cellTemplate;

    public List<LuaFSVItemData>? itemDatas;

    private LuaTable? luaItems;

    protected override void SetupCellTemplate()
    {
        if (cellTemplate is not null)
        {
            Setup<CellGroup>(cellTemplate.sceneObject);
        }
    }

    public void SetLuaInstance(LuaTable? t) => Context.LuaGridViewInstance = t;

    public void SetCellClicked(Action<int>? callback) => Context.OnCellClicked = callback;

    public void SetStartDrag(Action? callback) => onBeginDrag = callback;

    public void SetEndDrag(Action? callback) => onEndDrag = callback;

    public void ReloadData(LuaTable datas) => itemDatas = LuaFSVScrollViews.Reload(this, datas, ref luaItems);

    public void ScrollTo(int index, float duration, Action? onComplete) =>
        ScrollTo(index, duration, DefaultEase, Alignment.Middle, onComplete);

    public void ScrollTo(int index, float duration, ScrollEase ease, Action? onComplete) =>
        ScrollTo(index, duration, ease, Alignment.Middle, onComplete);

    public void ScrollTo(int index, float duration, Alignment alignment, Action? onComplete) =>
        ScrollTo(index, duration, DefaultEase, alignment, onComplete);

    /// <summary>Scrolls to <paramref name="index"/> unless it is negative or already selected (then
    /// <paramref name="onComplete"/> is not called either).</summary>
    public void ScrollTo(int index, float duration, ScrollEase ease, Alignment alignment, Action? onComplete) =>
        LuaFSVScrollViews.ScrollTo(this, index, duration, ease, alignment, onComplete);

    public void JumpTo(int index, Alignment alignment) => LuaFSVScrollViews.JumpTo(this, index, alignment);

    protected override void OnDestroy()
    {
        luaItems?.Dispose();
        luaItems = null;
        base.OnDestroy();
    }

    /// <summary>The row group the grid lays its cells out in.</summary>
    public sealed class CellGroup : GridRowGroup
    {
    }
}
