using System.Collections;
using Orvix;
using Orvix.Lua;
using Orvix.UI.Virtual;

namespace Runtime;

/// <summary>
/// What the Lua list and grid views share: their items' Lua values, the selection rules of scrolls and jumps, and
/// calls made before the view has set itself up, which run at the end of that frame.
/// </summary>
internal static class LuaFSVScrollViews
{
    /// <summary>Replaces the items by one record per table of <paramref name="datas"/> and shows them.</summary>
    public static List<LuaFSVItemData> Reload<TContext>(VirtualScrollRectView<LuaFSVItemData, TContext> view, LuaTable datas, ref LuaTable? luaItems)
        where TContext : class, ILuaFSVContext, new()
    {
        var items = LuaFSVItemData.FromLua(datas);
        LuaFSVItemData.KeepInLua(items, ref luaItems);
        WhenSetUp(view, () => view.UpdateContents(items));
        return items;
    }

    /// <summary>Scrolls to <paramref name="index"/> unless it is negative or already selected (then
    /// <paramref name="onComplete"/> is not called either).</summary>
    public static void ScrollTo<TContext>(VirtualScrollRectView<LuaFSVItemData, TContext> view, int index, float duration, ScrollEase ease, Alignment alignment, Action? onComplete)
        where TContext : class, ILuaFSVContext, new()
    {
        if (index < 0 || index == view.Context.Selected)
        {
            return;
        }

        WhenSetUp(view, () =>
        {
            Select(view, index);
            view.ScrollTo(index, duration, ease, AlignmentPositions.Of(alignment), onComplete);
        });
    }

    /// <summary>Jumps without checking the index; the cells are refreshed only when the selection changes.</summary>
    public static void JumpTo<TContext>(VirtualScrollRectView<LuaFSVItemData, TContext> view, int index, Alignment alignment)
        where TContext : class, ILuaFSVContext, new() =>
        WhenSetUp(view, () =>
        {
            Select(view, index);
            view.JumpTo(index, AlignmentPositions.Of(alignment));
        });

    private static void Select<TContext>(VirtualScrollRectView<LuaFSVItemData, TContext> view, int index)
        where TContext : class, ILuaFSVContext, new()
    {
        if (index != view.Context.Selected)
        {
            view.Context.Selected = index;
            view.Refresh();
        }
    }

    private static void WhenSetUp<TContext>(VirtualScrollRectView<LuaFSVItemData, TContext> view, Action action)
        where TContext : class, ILuaFSVContext, new()
    {
        if (view.IsInitialized)
        {
            action();
        }
        else
        {
            view.StartTask(AtEndOfFrame(action), view.GetType().Name + ".deferred");
        }
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }
}
