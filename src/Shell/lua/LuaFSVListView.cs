using System.Collections;
using Orvix;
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

    public void ReloadData(LuaTable datas)
    {
        itemDatas = LuaFSVItemData.FromLua(datas);
        LuaFSVItemData.KeepInLua(itemDatas, ref luaItems);
        var items = itemDatas;
        WhenSetUp(() => UpdateContents(items));
    }

    public void ScrollTo(int index, float duration, Action? onComplete) =>
        ScrollTo(index, duration, DefaultEase, Alignment.Middle, onComplete);

    public void ScrollTo(int index, float duration, ScrollEase ease, Action? onComplete) =>
        ScrollTo(index, duration, ease, Alignment.Middle, onComplete);

    public void ScrollTo(int index, float duration, Alignment alignment, Action? onComplete) =>
        ScrollTo(index, duration, DefaultEase, alignment, onComplete);

    /// <summary>Scrolls to <paramref name="index"/> unless it is negative or already selected (then
    /// <paramref name="onComplete"/> is not called either).</summary>
    public void ScrollTo(int index, float duration, ScrollEase ease, Alignment alignment, Action? onComplete)
    {
        if (index < 0 || index == Context.SelectedIndex)
        {
            return;
        }

        WhenSetUp(() =>
        {
            Select(index);
            ScrollTo(index, duration, ease, AlignmentPositions.Of(alignment), onComplete);
        });
    }

    public void JumpTo(int index, Alignment alignment) => WhenSetUp(() =>
    {
        Select(index);
        JumpTo(index, AlignmentPositions.Of(alignment));
    });

    private void Select(int index)
    {
        if (index != Context.SelectedIndex)
        {
            Context.SelectedIndex = index;
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        luaItems?.Dispose();
        luaItems = null;
        base.OnDestroy();
    }

    private void WhenSetUp(Action action)
    {
        if (IsInitialized)
        {
            action();
        }
        else
        {
            StartTask(AtEndOfFrame(action), "LuaFSVListView.deferred");
        }
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }
}
