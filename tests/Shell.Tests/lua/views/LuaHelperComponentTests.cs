/*
 * Tests the components that tie scene objects to Lua: event slots, animation events, script-backed
 * card cells and a tab menu. A test puts a C# object into a Lua global, runs a snippet whose
 * handlers call note, moves time on with Step, and compares the collected notes, so both the calls
 * and their order are checked. The environment, canvas, input helpers and notes come from
 * LuaViewTestBase. The card tests share CardCellSource, and the tab tests share CreateTabs, whose
 * listener stays in a Lua global for later snippets.
 */
using System.Numerics;
using Orvix;
using Orvix.Lua;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.lua.views;

public sealed class LuaHelperComponentTests : LuaViewTestBase
{
    /// <summary>
    /// The expected list has no enable before start, because the handlers are attached after
    /// AddComponent on an active node. Two frames give two gui notes, and the frame spent inactive
    /// gives none. Destroying an active object yields disable first and then destroy.
    /// </summary>
    [Fact]
    public void Lua_ui_object_slots_hear_start_gui_once_a_frame_enable_disable_and_destroy()
    {
        var node = new SceneObject("Panel");
        var ui = node.AddComponent<LuaUIObject>();
        Env.SetGlobal("ui", ui);
        Env.DoString("""
            ui:SetStartEvent(function() note('start') end)
            ui:SetOnGUIEvent(function() note('gui') end)
            ui:SetEnableEvent(function() note('enable') end)
            ui:SetDisableEvent(function() note('disable') end)
            ui:SetDestroyEvent(function() note('destroy') end)
            """);
        Step(2);
        node.SetActive(false);
        Step();
        node.SetActive(true);
        // Clearing the slot before the next frame is what keeps a third gui note out of the list
        // after the node is enabled again.
        Env.DoString("ui:SetOnGUIEvent(nil)");
        Step();
        EngineObject.Destroy(node);
        Step();
        Assert.Equal(["start", "gui", "gui", "disable", "enable", "disable", "destroy"], Notes());
    }

    /// <summary>
    /// The trace is called once more after its object is destroyed: the slot has been released, so
    /// the 4 leaves no note and raises no error.
    /// </summary>
    [Fact]
    public void Animation_event_handlers_call_their_slots_until_the_trace_is_destroyed()
    {
        var trace = new SceneObject("Dealer").AddComponent<LuaAnimationEventTrace>();
        Env.SetGlobal("trace", trace);
        Env.DoString("""
            trace:SetAnimationEventF(function(v) note('f' .. v) end)
            trace:SetAnimationEventS(function(v) note('s' .. v) end)
            trace:SetAnimationEventI(function(v) note('i' .. v) end)
            """);
        trace.OnHandleAnimationEventF(0.5f);
        trace.OnHandleAnimationEventS("deal");
        trace.OnHandleAnimationEventI(3);
        EngineObject.DestroyImmediate(trace.sceneObject);
        Assert.Null(trace.animationEventF);
        trace.OnHandleAnimationEventI(4);
        Assert.Equal(["f0.5", "sdeal", "i3"], Notes());
    }

    /// <summary>
    /// The class notes its own lifecycle. The initialize note prints whether self.cell is set, so
    /// "initialize true" proves that the cell is assigned after new returns but before initialize
    /// runs.
    /// </summary>
    private const string CardCellSource = """
        local Cell = {}
        Cell.__index = Cell
        function Cell.new() note('new') return setmetatable({}, Cell) end
        function Cell:initialize() note('initialize ' .. tostring(self.cell ~= nil)) end
        function Cell:updateContent(item) note('content ' .. item.rank .. ' ' .. self.cell.name) end
        function Cell:onDestroy() note('destroyed') end
        return Cell
        """;

    [Fact]
    public void A_card_cell_runs_its_signed_script_only_when_initialised_and_forwards_content_and_destruction()
    {
        var cell = new SceneObject("Card").AddComponent<LuaCardCell>();
        cell.luaScript = CellScript(CardCellSource);
        Env.SetGlobal("card", cell);
        // A whole frame passes with the script already assigned, so the empty notes show that
        // frame start-up alone does not run it.
        Step();
        Assert.Empty(Notes());
        Env.DoString("card:Initialize() card:UpdateContent({ rank = 'K' })");
        Assert.Same(cell, cell.luaInstance!.Get<object>("cell"));
        // Destroy is followed by a frame before the destroyed note and the cleared luaInstance are
        // checked.
        EngineObject.Destroy(cell.sceneObject);
        Step();
        Assert.Equal(["new", "initialize true", "content K Card", "destroyed"], Notes());
        Assert.Null(cell.luaInstance);
    }

    /// <summary>
    /// The cases fail at successive points: a result that is no table, a table without new, and a
    /// script that raises while running. In all three the message must reach the caller of
    /// Initialize and luaInstance must stay null, so no half-made instance is left behind.
    /// </summary>
    [Theory]
    [InlineData("return 42", "returned no class table")]
    [InlineData("return {}", "has no \"new\"")]
    [InlineData("error('broken cell')", "broken cell")]
    public void A_card_cell_script_without_a_class_or_new_fails_its_initialise(string source, string message)
    {
        var cell = new SceneObject("Card").AddComponent<LuaCardCell>();
        cell.luaScript = CellScript(source);
        var error = Assert.ThrowsAny<Exception>(cell.Initialize);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Null(cell.luaInstance);
    }

    /// <summary>
    /// The first cell pays for reading the script before measuring starts, and the twenty
    /// components are created beforehand too, so the byte count covers only assigning the script
    /// and initialising. All cells must share the one asset object for this to hold.
    /// </summary>
    [Fact]
    public void Cards_from_one_script_asset_check_and_decode_it_once()
    {
        var script = CellScript(CardCellSource);
        var first = new SceneObject("Card").AddComponent<LuaCardCell>();
        first.luaScript = script;
        first.Initialize();

        // A table deals new cards every hand; each used to copy, verify and decrypt the same stored script again.
        var cells = Enumerable.Range(0, 20).Select(_ => new SceneObject("Card").AddComponent<LuaCardCell>()).ToArray();
        // The counter covers the current thread only, so allocations by tests running on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var cell in cells)
        {
            cell.luaScript = script;
            cell.Initialize();
        }

        // Reading the stored script costs a copy of it, the verification and the decryption: several times its
        // size (over 4 KB here). Running the class script and holding the instance's functions costs much less.
        var perCell = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        Assert.True(perCell < 2 * script.dataSize, $"{perCell} bytes per cell for a {script.dataSize}-byte stored script");
        // The first card plus the twenty measured ones make 21 calls of new: the script is read
        // once, yet every card still gets its own instance.
        Assert.Equal(21, Notes().Count(n => n == "new"));
    }

    /// <summary>
    /// The asset holds the plain source bytes without passing through CellScript. Empty notes show
    /// that the class was refused before new could run, not merely that Initialize threw.
    /// </summary>
    [Fact]
    public void A_card_cell_script_that_is_not_signed_is_refused()
    {
        var cell = new SceneObject("Card").AddComponent<LuaCardCell>();
        cell.luaScript = new Orvix.Assets.TextAsset(System.Text.Encoding.UTF8.GetBytes(CardCellSource), "forged.lua");
        Assert.ThrowsAny<Exception>(cell.Initialize);
        Assert.Empty(Notes());
    }

    /// <summary>Three tab buttons side by side, 200 units apart, under a menu whose listener notes every call.</summary>
    private TabMenu CreateTabs(int defaultIndex)
    {
        var bar = Rect(Canvas.transform, "Tabs", Vector2.Zero, new Vector2(600f, 100f)).sceneObject;
        for (var i = 0; i < 3; i++)
        {
            // The centres fall at x = -200, 0 and 200. With a width of 180 this leaves 20-unit
            // gaps, so a tap at x = 0 can only land on Tab1.
            var tab = Rect(bar.transform, "Tab" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2((i - 1) * 200f, 0f), new Vector2(180f, 100f)).sceneObject;
            tab.AddComponent<Image>();
            tab.AddComponent<Button>();
        }

        var menu = bar.AddComponent<TabMenu>();
        menu.DefaultIndex = defaultIndex;
        Env.SetGlobal("menu", menu);
        Env.DoString("""
            listener = function(m, current, previous, first)
                note(tostring(m == menu) .. ' ' .. current.name .. ' ' .. (previous and previous.name or 'nil') .. ' ' .. tostring(first))
            end
            menu:AddSwitchListener(listener)
            """);
        return menu;
    }

    /// <summary>
    /// With default 0 there is no previous tab, so Lua gets nil and PrevIndex is -1. With default 2
    /// the menu reports Tab0 as previous and PrevIndex is 0. The last note field is true only for
    /// this opening notification.
    /// </summary>
    [Theory]
    [InlineData(0, "true Tab0 nil true")]
    [InlineData(2, "true Tab2 Tab0 true")]
    public void The_first_frame_names_the_default_tab_and_tab_0_as_previous_unless_it_is_the_default(int defaultIndex, string expected)
    {
        var menu = CreateTabs(defaultIndex);
        Step();
        Assert.Equal([expected], Notes());
        Assert.Equal(defaultIndex, menu.CurrentIndex);
        Assert.Equal(defaultIndex == 0 ? -1 : 0, menu.PrevIndex);
        Assert.False(menu.Current!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Clicking_a_tab_switches_to_it_and_choosing_the_current_tab_again_notifies_again()
    {
        var menu = CreateTabs(0);
        Step();
        ClearNotes();
        Tap(At(0f, 0f));
        Assert.Equal(["true Tab1 Tab0 false"], Notes());
        Assert.False(menu.transform.GetChild(1).sceneObject.GetComponent<Button>()!.interactable);
        Assert.True(menu.transform.GetChild(0).sceneObject.GetComponent<Button>()!.interactable);

        // The current tab cannot be clicked; choosing it from Lua still tells the listeners.
        Tap(At(0f, 0f));
        Env.DoString("menu:ChoiceTab(1)");
        Assert.Equal(["true Tab1 Tab0 false", "true Tab1 Tab1 false"], Notes());

        // Adding the same function again makes two entries and removing it takes out one, which is
        // why the count is 1 and not 0. Removal works because both calls pass the function kept in
        // the global listener.
        Env.DoString("menu:AddSwitchListener(listener) menu:RemoveSwitchListener(listener) menu:ChoiceTab(2)");
        Assert.Equal(1, menu.ListenerCount);
        Assert.Equal("true Tab2 Tab1 false", Notes()[^1]);
        // Three tabs allow indexes 0 to 2, so 3 is the first one past the end.
        Assert.ThrowsAny<Exception>(() => Env.DoString("menu:ChoiceTab(3)"));
        EngineObject.DestroyImmediate(menu.sceneObject);
        Assert.Equal(0, menu.ListenerCount);
    }
}
