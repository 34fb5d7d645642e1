/*
 * Keeps one model per Lua item table in a lazily created data helper and lets a Lua delegate fill
 * the visible cells. Insert, append and remove edit the helper's list directly and then notify it,
 * while a reset goes through the helper itself. Fetching more items runs as a delayed task that
 * asks the delegate for tables and appends them. The delegate's functions are looked up at each
 * use, so scripts can replace them between calls.
 */
using System.Collections;
using Orvix;
using Orvix.Lua;
using Orvix.UI.Virtual.Recycling;

namespace Runtime;

/// <summary>
/// A recycling grid whose items are Lua tables and whose cells Lua fills through its delegate table
/// ("osaGridUpdateViewsHolder"). Changes to the items rebuild the grid from the item list.
/// </summary>
public sealed class LuaOSAGridAdapter : GridAdapter<GridParams, LuaGridItemViewsHolder>
{
    private SimpleDataHelper<LuaGridItemModel>? data;

    public LuaTable? luaAdapterDelegate;

    /// <summary>
    /// Created on first use, since the helper needs this adapter instance and a field initializer
    /// cannot refer to it.
    /// </summary>
    public SimpleDataHelper<LuaGridItemModel> _Data => data ??= new SimpleDataHelper<LuaGridItemModel>(this, keepVelocityOnCountChange: true);

    public SimpleDataHelper<LuaGridItemModel> Data => _Data;

    public int Count => _Data.Count;

    public void SetLuaDelegate(LuaTable? luaDelegate) => luaAdapterDelegate = luaDelegate;

    public LuaGridItemModel[] GetDatas() => [.. _Data.List];

    public void InsertItemsAt(int index, LuaTable datas)
    {
        // The unsigned cast turns a negative index into a huge value, so one comparison rejects
        // both ends: -1 becomes 4294967295. An index equal to Count passes and appends.
        if ((uint)index > (uint)_Data.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Items can be inserted at 0 to {_Data.Count}.");
        }

        // Models reads the whole Lua array before the insertion starts, so an element that is not
        // a table throws while the list is still unchanged.
        _Data.List.InsertRange(index, Models(datas));
        _Data.NotifyListChangedExternally();
    }

    public void AppendItems(LuaTable datas) => AppendItems(Models(datas));

    public void AppendItems(IList<LuaGridItemModel> newItems)
    {
        ArgumentNullException.ThrowIfNull(newItems);
        _Data.List.AddRange(newItems);
        _Data.NotifyListChangedExternally();
    }

    public void RemoveItemsFrom(int index, int count)
    {
        // A range may end exactly at Count: with 10 items, index 8 and count 2 pass, but count 3
        // gives 11 and throws.
        if (index < 0 || count < 0 || index + count > _Data.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Cannot remove {count} items from {index} of {_Data.Count}.");
        }

        _Data.List.RemoveRange(index, count);
        _Data.NotifyListChangedExternally();
    }

    public void ResetItems(LuaTable datas) => _Data.ResetItems(Models(datas));

    /// <summary>Asks Lua for <paramref name="count"/> more items 0.2 seconds from now; nothing while this object is inactive.</summary>
    public void RetrieveDataAndUpdate(int count)
    {
        if (!sceneObject.activeSelf)
        {
            return;
        }

        StartTask(Retrieve(count), "LuaOSAGridAdapter.RetrieveDataAndUpdate");
    }

    public void SkipTo(int itemIndex, float normalizedOffsetFromViewportStart, float normalizedPositionOfItemPivotToUse) =>
        JumpToItem(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);

    public void ScrollTo(int itemIndex, float duration) => SmoothScrollTo(itemIndex, duration);

    public void ScrollToFirst(float duration) => ScrollTo(0, duration);

    public void ScrollToLast(float duration) => ScrollTo(Count - 1, duration);

    protected override void UpdateCellViewsHolder(LuaGridItemViewsHolder viewsHolder)
    {
        var index = viewsHolder.ItemIndex;
        if (luaAdapterDelegate is { IsDisposed: false } del)
        {
            using var update = del.GetFunction("osaGridUpdateViewsHolder");
            // Lua receives the zero-based item index, unlike the one-based positions of the array
            // the items came from.
            update?.Invoke(del, viewsHolder, _Data[index].luaData, index);
        }
    }

    protected override void OnBeforeRecycleOrDisableCellViewsHolder(LuaGridItemViewsHolder viewsHolder, int newItemIndex)
    {
        base.OnBeforeRecycleOrDisableCellViewsHolder(viewsHolder, newItemIndex);
        viewsHolder.ClearViews();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Drops the reference without disposing the table; later cell updates and fetches then
        // skip Lua.
        luaAdapterDelegate = null;
    }

    private static List<LuaGridItemModel> Models(LuaTable datas) =>
        [.. LuaItemTables.Read(datas, "the grid's items").Select(t => new LuaGridItemModel { luaData = t })];

    private IEnumerator Retrieve(int count)
    {
        yield return Wait.Seconds(LuaOSAListAdapter.RetrieveDelay);
        // The delegate is read after the wait, so one set meanwhile is used. A null result, from a
        // missing delegate or function, leaves the grid as it is.
        var tables = LuaItemTables.Retrieve(luaAdapterDelegate, "osaGridRetrieveDatas", count);
        if (tables is not null)
        {
            AppendItems([.. tables.Select(t => new LuaGridItemModel { luaData = t })]);
        }
    }
}
