using System.Collections;
using Orvix;
using Orvix.Lua;
using Orvix.UI;
using Orvix.UI.Virtual.Recycling;

namespace Runtime;

/// <summary>
/// A recycling list whose items are Lua tables and whose views Lua fills through its delegate table: items may
/// pick their own template ("osaListCreateViewsHolder") and are measured once after their first fill. Delegate
/// functions are looked up by name at every use, so the scripts may replace them at any time.
/// </summary>
public sealed class LuaOSAListAdapter : RecyclingAdapter<ListParams, LuaListItemViewsHolder>
{
    public const float RetrieveDelay = 0.2f;

    private SimpleDataHelper<LuaListItemModel>? data;

    public LuaTable? luaAdapterDelegate;

    public SimpleDataHelper<LuaListItemModel> _Data => data ??= new SimpleDataHelper<LuaListItemModel>(this, keepVelocityOnCountChange: true);

    public SimpleDataHelper<LuaListItemModel> Data => _Data;

    public int Count => _Data.Count;

    public void SetLuaDelegate(LuaTable? luaDelegate) => luaAdapterDelegate = luaDelegate;

    public LuaListItemModel[] GetDatas() => [.. _Data.List];

    public void InsertItemsAt(int index, LuaTable datas) => _Data.InsertItems(index, Models(datas));

    public void AppendItems(LuaTable datas, bool freezeEndEdge) => AppendItems(Models(datas), freezeEndEdge);

    /// <summary>Appends the items; a looping list is given them in place of its items instead.</summary>
    public void AppendItems(IList<LuaListItemModel> newItems, bool freezeEndEdge)
    {
        if (Parameters.loopItems)
        {
            _Data.ResetItems(newItems, freezeEndEdge);
        }
        else
        {
            _Data.InsertItemsAtEnd(newItems, freezeEndEdge);
        }
    }

    public void RemoveItemsFrom(int index, int count) => _Data.RemoveItems(index, count);

    public void ResetItems(LuaTable datas) => _Data.ResetItems(Models(datas));

    /// <summary>Asks Lua for <paramref name="count"/> more items 0.2 seconds from now; nothing while this object is inactive.</summary>
    public void RetrieveDataAndUpdate(int count)
    {
        if (!sceneObject.activeSelf)
        {
            return;
        }

        StartTask(Retrieve(count), "LuaOSAListAdapter.RetrieveDataAndUpdate");
    }

    public void SkipTo(int itemIndex, float normalizedOffsetFromViewportStart, float normalizedPositionOfItemPivotToUse) =>
        JumpToItem(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);

    /// <summary>Scrolls smoothly so the item starts at the viewport's start; a running scroll is not interrupted.</summary>
    public void ScrollTo(int itemIndex, float duration) => SmoothScrollTo(itemIndex, duration);

    public void ScrollToFirst(float duration) => ScrollTo(0, duration);

    public void ScrollToLast(float duration) => ScrollTo(Count - 1, duration);

    protected override LuaListItemViewsHolder CreateViewsHolder(int itemIndex)
    {
        var holder = new LuaListItemViewsHolder();
        holder.Init(TemplateFor(itemIndex), Content, itemIndex);
        return holder;
    }

    // A holder made from one template must not show an item that asks for another.
    protected override bool IsRecyclable(LuaListItemViewsHolder potentiallyRecyclable, int indexOfItemThatWillBecomeVisible) =>
        potentiallyRecyclable.Template == TemplateFor(indexOfItemThatWillBecomeVisible);

    protected override void UpdateViewsHolder(LuaListItemViewsHolder newOrRecycled)
    {
        var index = newOrRecycled.ItemIndex;
        var model = _Data[index];
        if (luaAdapterDelegate is { IsDisposed: false } del)
        {
            using var update = del.GetFunction("osaListUpdateViewsHolder");
            update?.Invoke(del, newOrRecycled, model.luaData, index);
        }

        if (model.HasPendingVisualSizeChange)
        {
            newOrRecycled.MarkForRebuild();
            ScheduleComputeVisibilityTwinPass();
        }
    }

    protected override void OnItemHeightChangedPreTwinPass(LuaListItemViewsHolder viewsHolder)
    {
        base.OnItemHeightChangedPreTwinPass(viewsHolder);
        _Data[viewsHolder.ItemIndex].HasPendingVisualSizeChange = false;
    }

    protected override void OnItemWidthChangedPreTwinPass(LuaListItemViewsHolder viewsHolder)
    {
        base.OnItemWidthChangedPreTwinPass(viewsHolder);
        _Data[viewsHolder.ItemIndex].HasPendingVisualSizeChange = false;
    }

    protected override void RebuildLayoutDueToScrollViewSizeChange()
    {
        foreach (var model in _Data)
        {
            model.HasPendingVisualSizeChange = true;
        }

        base.RebuildLayoutDueToScrollViewSizeChange();
    }

    protected override void OnBeforeRecycleOrDisableViewsHolder(LuaListItemViewsHolder inRecycleBinOrVisible, int newItemIndex)
    {
        base.OnBeforeRecycleOrDisableViewsHolder(inRecycleBinOrVisible, newItemIndex);
        inRecycleBinOrVisible.ClearViews();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        luaAdapterDelegate = null;
    }

    private RectTransform TemplateFor(int itemIndex)
    {
        var template = Parameters.itemPrefab;
        if (luaAdapterDelegate is { IsDisposed: false } del)
        {
            using var create = del.GetFunction("osaListCreateViewsHolder");
            if (create?.InvokeObject(del, itemIndex) is SceneObject chosen && chosen.transform is RectTransform rect)
            {
                template = rect;
            }
        }

        return template ?? throw new InvalidOperationException($"The Lua list adapter \"{name}\" has no item template for item {itemIndex}.");
    }

    private static List<LuaListItemModel> Models(LuaTable datas) =>
        [.. LuaItemTables.Read(datas, "the list's items").Select(t => new LuaListItemModel { luaData = t })];

    private IEnumerator Retrieve(int count)
    {
        yield return Wait.Seconds(RetrieveDelay);
        var tables = LuaItemTables.Retrieve(luaAdapterDelegate, "osaListRetrieveDatas", count);
        if (tables is not null)
        {
            AppendItems([.. tables.Select(t => new LuaListItemModel { luaData = t })], false);
        }
    }
}
