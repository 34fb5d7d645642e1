using Orvix.Lua;
using Orvix.UI.Virtual;

namespace Runtime;

/// <summary>
/// A carousel of pages whose scripts and items are Lua's, driven by its scroller: swipes snap to a page, and the
/// page it settles on (or that a scroll or jump names) becomes the selection, told once to
/// <see cref="onSelectionChanged"/>.
/// </summary>
public sealed class LuaFSVPageView : VirtualPageView<LuaFSVItemData, LuaFSVPageViewContext>
{
    public const ScrollEase DefaultEase = ScrollEase.OutCirc;

    public Scroller? scroller;

    public Orvix.SceneObject? cellTemplate;

    public Action<int>? onSelectionChanged;

    private LuaTable? luaItems;

    public int SelectedIndex => Context.SelectedIndex;

    protected override Orvix.SceneObject? CellTemplate => cellTemplate;

    public void SetLuaInstance(LuaTable? luaInstance) => Context.LuaPageViewInstance = luaInstance;

    public void SetCellClicked(Action<int>? callback) => Context.OnCellClicked = callback;

    public void SetStartDrag(Action? callback) => Scroller.onBeginDrag = callback;

    public void SetEndDrag(Action? callback) => Scroller.onEndDrag = callback;

    public void SetSelectionChanged(Action<int>? callback) => onSelectionChanged = callback;

    public void ReloadData(LuaFSVItemData[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        LuaFSVItemData.KeepInLua(items, ref luaItems);
        UpdateContents(items);
        Scroller.SetTotalCount(items.Length);
    }

    public void ReloadLuaData(LuaTable items) => ReloadData([.. LuaFSVItemData.FromLua(items)]);

    public void ScrollTo(int index, float duration, Action? onComplete) => ScrollTo(index, duration, DefaultEase, onComplete);

    /// <summary>Scrolls to page <paramref name="index"/> when it exists and is not already selected; otherwise
    /// nothing happens and <paramref name="onComplete"/> is not called.</summary>
    public void ScrollTo(int index, float duration, ScrollEase ease, Action? onComplete)
    {
        if (index < 0 || index >= ItemCount || index == Context.SelectedIndex)
        {
            return;
        }

        Select(index);
        Scroller.ScrollTo(index, duration, ease, onComplete);
    }

    public void JumpTo(int index)
    {
        if (index < 0 || index >= ItemCount || index == Context.SelectedIndex)
        {
            return;
        }

        Select(index);
        Scroller.JumpTo(index);
    }

    protected override void Start()
    {
        base.Start();
        Scroller.OnValueChanged(UpdatePosition);
        Scroller.OnSelectionChanged(Select);
    }

    protected override void OnDestroy()
    {
        luaItems?.Dispose();
        luaItems = null;
        base.OnDestroy();
    }

    private Scroller Scroller => scroller ?? throw new InvalidOperationException($"The page view \"{name}\" has no scroller.");

    private void Select(int index)
    {
        if (index == Context.SelectedIndex)
        {
            return;
        }

        Context.SelectedIndex = index;
        onSelectionChanged?.Invoke(index);
    }
}
