/*
 * Tests the recycling list, grid and table adapters when Lua supplies their data and fills their
 * views. CreateList builds a list whose delegate writes item text into holders and attaches a
 * wrapper that notes rebuild marks and clearing. Tests change the data from Lua or C#, call Step
 * so that layout runs, then read the visible holders in item order. Lua globals such as adapter,
 * delegate and messages carry state between snippets, and a second CreateList call in one test
 * replaces them. The grid and table tests build their own nodes.
 */
using System.Numerics;
using Orvix;
using Orvix.Lua;
using Orvix.UI;
using Orvix.UI.Virtual.Recycling;
using Orvix.UI.Virtual.Recycling.Table;
using Runtime;

namespace Shell.Tests.lua.views;

public sealed class LuaRecyclingListTests : LuaViewTestBase
{
    /// <summary>A 400 x 400 list of 80-unit bubbles; a second template "Notice" (60 units) for Lua to pick.</summary>
    private LuaOSAListAdapter CreateList(bool loop = false)
    {
        var node = Rect(Canvas.transform, "Chat", Vector2.Zero, new Vector2(400f, 400f)).sceneObject;
        node.AddComponent<Image>();
        var scroll = node.AddComponent<ScrollRect>();
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.content = Rect(node.transform, "Content", Vector2.Zero, new Vector2(400f, 0f));
        var adapter = node.AddComponent<LuaOSAListAdapter>();
        adapter.Parameters.itemPrefab = Template(node.transform, "Bubble", 80f);
        adapter.Parameters.defaultItemSize = 80f;
        adapter.Parameters.loopItems = loop;
        Env.SetGlobal("adapter", adapter);
        Env.SetGlobal("notice", Template(node.transform, "Notice", 60f).sceneObject);
        // The wrapper is attached once per holder, and its closure keeps the data of the item
        // shown at that moment. A recycled holder would therefore still note the first item's text
        // on a rebuild mark. messages(n, from) numbers its texts upwards, so messages(3, 50) gives
        // m50, m51 and m52.
        Env.DoString("""
            delegate = {}
            function delegate.osaListUpdateViewsHolder(d, holder, data, index)
                assert(d == delegate)
                holder.root.sceneObject:GetComponentInChildren(CS.Orvix.UI.Text).text = data.text
                if data.tall then holder.root.sizeDelta = CS.System.Numerics.Vector2(0, 150) end
                if holder.luaItemWarpper == nil then
                    holder.luaItemWarpper = { onMarkForRebuild = function(w) note('mark ' .. data.text) end,
                                              onClear = function(w) note('clear') end }
                end
            end
            adapter:SetLuaDelegate(delegate)
            function messages(n, from) local t = {} for i = 1, n do t[i] = { text = 'm' .. (from + i - 1) } end return t end
            """);
        return adapter;
    }

    /// <summary>
    /// The template sits inactive under the list, so it is not shown itself; the items on screen
    /// are clones, recognisable by the "(Clone)" suffix the tests check. Its text child is called
    /// Label, a name the table test looks up.
    /// </summary>
    private static RectTransform Template(Transform parent, string name, float height)
    {
        var rect = Rect(parent, name, Vector2.Zero, new Vector2(380f, height));
        rect.sceneObject.AddComponent<Image>();
        Rect(rect, "Label", Vector2.Zero, new Vector2(380f, height)).sceneObject.AddComponent<Text>();
        rect.sceneObject.SetActive(false);
        return rect;
    }

    /// <summary>
    /// Sorting by ItemIndex makes the result independent of the order in which the adapter holds
    /// its recycled views.
    /// </summary>
    private static string[] Shown(LuaOSAListAdapter adapter) =>
        [.. adapter.VisibleItems.OrderBy(h => h.ItemIndex).Select(h => h.root.sceneObject.GetComponentInChildren<Text>()!.text)];

    /// <summary>
    /// Item 1 asks for 150 units instead of 80, so the tops run 0, 80, 80 + 150 = 230, 310 and 390.
    /// Item 5 would start at 470, outside the view, so it is not bound and its size change is still
    /// pending. One mark note per shown item proves that none was measured twice.
    /// </summary>
    [Fact]
    public void Without_a_create_function_every_item_uses_the_default_template_and_is_measured_once()
    {
        var adapter = CreateList();
        Env.DoString("local items = messages(10, 0) items[2].tall = true adapter:ResetItems(items)");
        Step();
        // m1 is 150 tall: m4 still starts inside the 400-unit view.
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], Shown(adapter));
        Assert.All(adapter.VisibleItems, h => Assert.Equal("Bubble(Clone)", h.root.name));
        Assert.Equal([0f, -80f, -230f, -310f, -390f], adapter.VisibleItems.OrderBy(h => h.ItemIndex).Select(h => h.root.anchoredPosition.Y));
        Assert.Equal(["mark m0", "mark m1", "mark m2", "mark m3", "mark m4"], Notes());
        Assert.All(adapter.GetDatas().Take(5), m => Assert.False(m.HasPendingVisualSizeChange));
        Assert.True(adapter.GetDatas()[5].HasPendingVisualSizeChange);
        Assert.Equal(10, adapter.Count);
    }

    /// <summary>
    /// Odd items get the Notice template, while nil for even ones falls back to itemPrefab.
    /// Skipping to items 0, 6, 12 and on to 30 forces holders to be recycled, and the name check
    /// fails if a holder were reused for an item of the other template. The clear note shows that
    /// wrappers are told when their holder is cleared.
    /// </summary>
    [Fact]
    public void A_create_function_that_returns_nil_for_some_items_mixes_templates()
    {
        var adapter = CreateList();
        Env.DoString("""
            function delegate.osaListCreateViewsHolder(d, index) if index % 2 == 1 then return notice end return nil end
            adapter:ResetItems(messages(40, 0))
            """);
        Step();
        for (var i = 0; i < 6; i++)
        {
            adapter.SkipTo(i * 6, 0f, 0f);
            Step();
            Assert.All(adapter.VisibleItems, h => Assert.Equal(h.ItemIndex % 2 == 1 ? "Notice(Clone)" : "Bubble(Clone)", h.root.name));
        }

        Assert.Contains("clear", Notes());
    }

    /// <summary>
    /// The Lua function answer is swapped between steps while the delegate stays the same, so one
    /// adapter goes through a normal, an empty and a nil reply.
    /// </summary>
    [Fact]
    public void Fetching_more_waits_a_fifth_of_a_second_does_nothing_while_inactive_and_keeps_the_items_on_a_nil_answer()
    {
        var adapter = CreateList();
        Env.DoString("""
            requested = {}
            answer = function(n) return messages(n, 100) end
            function delegate.osaListRetrieveDatas(d, n) requested[#requested + 1] = n return answer(n) end
            adapter:ResetItems(messages(3, 0))
            """);
        Step();
        adapter.sceneObject.SetActive(false);
        // The request is made while the object is inactive and is dropped, not postponed: 30
        // frames after reactivation Lua still has not been asked.
        adapter.RetrieveDataAndUpdate(20);
        adapter.sceneObject.SetActive(true);
        Step(30);
        Assert.Equal(0, Global<LuaTable>("requested")!.Length);

        adapter.RetrieveDataAndUpdate(20);
        // Nothing is asked within 11 frames, and the request has gone out by the 13th. A fifth of
        // a second is 12 frames at 60 a second, so the check brackets the delay without depending
        // on one exact frame.
        Step(11);
        Assert.Equal(0, Global<LuaTable>("requested")!.Length);
        Step(2);
        Assert.Equal(20L, Global<LuaTable>("requested")!.Get<long>(1));
        // The 3 starting items plus the 20 fetched ones make 23. The empty and nil answers below
        // must leave that number alone, and only nil adds an error to Errors.
        Assert.Equal(23, adapter.Count);

        Env.DoString("answer = function(n) return {} end");
        adapter.RetrieveDataAndUpdate(5);
        Step(15);
        Assert.Equal(23, adapter.Count);

        Env.DoString("answer = function(n) return nil end");
        adapter.RetrieveDataAndUpdate(5);
        Step(15);
        Assert.Equal(23, adapter.Count);
        Assert.Contains(Errors, e => e.Contains("\"osaListRetrieveDatas\" returned nil instead of an array", StringComparison.Ordinal));
    }

    /// <summary>
    /// With looping on, appending 3 items to 8 leaves just the 3 new ones, so callers cannot rely
    /// on earlier items surviving.
    /// </summary>
    [Fact]
    public void With_looping_items_an_append_leaves_exactly_the_appended_items()
    {
        var adapter = CreateList(loop: true);
        Env.DoString("adapter:ResetItems(messages(8, 0))");
        Step();
        Env.DoString("adapter:AppendItems(messages(3, 50), false)");
        Step();
        Assert.Equal(3, adapter.Count);
        Assert.Equal(["m50", "m51", "m52"], adapter.GetDatas().Select(m => m.luaData!.Get<string>("text")));

        // Without looping the same call appends.
        var plain = CreateList();
        Env.DoString("adapter:ResetItems(messages(8, 0)) adapter:AppendItems(messages(3, 50), true)");
        Assert.Equal(11, plain.Count);
        // The 11 items end at index 10, so removing two from there would need an item 11 and is
        // rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => plain.RemoveItemsFrom(10, 2));
    }

    [Fact]
    public void A_grid_fills_its_cells_from_lua_and_rebuilds_after_every_change()
    {
        var node = Rect(Canvas.transform, "Grid", Vector2.Zero, new Vector2(400f, 400f)).sceneObject;
        node.AddComponent<ScrollRect>().content = Rect(node.transform, "Content", Vector2.Zero, new Vector2(400f, 0f));
        var grid = node.AddComponent<LuaOSAGridAdapter>();
        grid.Parameters.cellPrefab = Template(node.transform, "Tile", 100f);
        grid.Parameters.cellsPerGroup = 2;
        Env.SetGlobal("grid", grid);
        // CreateList is not used here, so messages has to be defined again. The text includes the
        // index passed by the adapter, which shows whether cells were bound again after items
        // moved.
        Env.DoString("""
            function messages(n, from) local t = {} for i = 1, n do t[i] = { text = 'm' .. (from + i - 1) } end return t end
            gdelegate = {}
            function gdelegate.osaGridUpdateViewsHolder(d, holder, data, index)
                holder.root.sceneObject:GetComponentInChildren(CS.Orvix.UI.Text).text = data.text .. '@' .. index
            end
            grid:SetLuaDelegate(gdelegate)
            grid:ResetItems(messages(3, 0))
            """);
        Step();
        // Two cells per group leave a spare cell when the item count is odd, as with three items;
        // filtering on activeSelf keeps it out of the result.
        string[] Cells() => [.. grid.VisibleItems.SelectMany(g => g.ContainingCellViewsHolders).Where(c => c.root.sceneObject.activeSelf).OrderBy(c => c.ItemIndex).Select(c => c.root.sceneObject.GetComponentInChildren<Text>()!.text)];
        Assert.Equal(["m0@0", "m1@1", "m2@2"], Cells());
        Env.DoString("grid:InsertItemsAt(1, messages(1, 9)) grid:RemoveItemsFrom(3, 1) grid:AppendItems(messages(1, 7))");
        Step();
        Assert.Equal(["m0@0", "m9@1", "m1@2", "m7@3"], Cells());
    }

    /// <summary>
    /// Labels are matched to rows by position. Two labels for three rows leave the third row's
    /// index text empty, and values are read by zero-based column, so the third row gives p3 and
    /// 30.
    /// </summary>
    [Fact]
    public void A_table_labels_only_the_rows_its_indexes_cover_and_header_renames_follow_the_rules()
    {
        var node = Rect(Canvas.transform, "Table", Vector2.Zero, new Vector2(600f, 400f)).sceneObject;
        node.AddComponent<ScrollRect>().content = Rect(node.transform, "Content", Vector2.Zero, new Vector2(600f, 0f));
        var table = node.AddComponent<LuaOSATableAdapter>();
        var row = Template(node.transform, "Row", 50f);
        row.Find("Label")!.sceneObject.name = "IndexText";
        table.Parameters.tuplePrefab = row;
        table.Parameters.valuePrefab = Template(node.transform, "Value", 50f);
        table.Parameters.defaultItemSize = 50f;
        Env.SetGlobal("tableView", table);
        Step();
        Env.DoString("""
            local T = CS.Orvix.UI.Virtual.Recycling.Table.TableValueType
            local headers = { CS.Runtime.LuaOSATableHeader('玩家', T.String, nil), CS.Runtime.LuaOSATableHeader('分', T.Int, nil) }
            local rows = {}
            for i = 1, 3 do
                local tuple = CS.Runtime.LuaOSATableHelper.CreateTupleWithEmptyValues(2)
                tuple:SetValue(0, 'p' .. i)
                tuple:SetValue(1, i * 10)
                rows[i] = tuple
            end
            tableView:ReloadData(headers, rows, { '一', '二' }, false)
            """);
        Step();
        var holders = table.VisibleItems.OrderBy(h => h.ItemIndex).ToArray();
        Assert.Equal(["一", "二", ""], holders.Select(h => h.IndexText!.text));
        Assert.Equal(["p1", "10", "p3", "30"], new[] { holders[0], holders[2] }.SelectMany(h => new[] { h.Adapter.GetValueText(0)!.text, h.Adapter.GetValueText(1)!.text }));

        // A row past the labels keeps what its views last showed.
        foreach (var holder in holders)
        {
            holder.UpdateIndex("old");
        }

        Env.DoString("tableView:ReloadData({ CS.Runtime.LuaOSATableHeader('x', 1, nil) }, { CS.Runtime.LuaOSATableHelper.CreateTupleWithEmptyValues(1), CS.Runtime.LuaOSATableHelper.CreateTupleWithEmptyValues(1), CS.Runtime.LuaOSATableHelper.CreateTupleWithEmptyValues(1) }, { 'a' }, false)");
        Step();
        Assert.Equal(["a", "old", "old"], table.VisibleItems.OrderBy(h => h.ItemIndex).Select(h => h.IndexText!.text));

        // Setting Name to the value it already has keeps a custom DisplayName, while a different
        // Name overwrites it with the new name.
        var header = new LuaOSATableHeader("分数", TableValueType.Int, null) { DisplayName = "得分" };
        header.Name = "分数";
        Assert.Equal("得分", header.DisplayName);
        header.Name = "积分";
        Assert.Equal("积分", header.DisplayName);
    }
}
