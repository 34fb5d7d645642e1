using Orvix.Lua;
using Orvix.UI.Virtual;

namespace Runtime;

/// <summary>
/// A virtualised list of equal cells whose scripts and items are Lua's. Selection (<see cref="SelectedIndex"/>)
/// follows scrolls and jumps; calls made before the view has set itself up run at the end of that frame.
/// </summary>
public sealed class LuaFSVListView : VirtualListView<LuaFSVItemData, LuaFSVListViewContext>
{
    public const ScrollEase DefaultEase = ScrollEase.OutCubic;

    /// <summary>Cell length along the scroll direction.</summary>
    public float cellSize = 100f;

    public Orvix.SceneObject? cellTemplate;

    public List<LuaFSVItemData>? itemDatas;

    private LuaTable? luaItems;

    public int SelectedIndex => Context.SelectedIndex;

    protected override Orvix.SceneObject? CellTemplate => cellTemplate;

    protected override float CellSize => cellSize;

    public void SetLuaInstance(LuaTable? t) => Context.LuaListViewInstance = t;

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
}
