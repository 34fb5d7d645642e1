/*
 * Tests a dropdown from tap to close, through a subclass that logs its create and destroy hooks.
 * CreateHooked builds that subclass from a stock control, and the tests then drive it with taps as
 * a user would. Each test needs an event system before the first tap and a step after building the
 * control. One closes the list through the blocker and the other by choosing a row.
 */
using System.Numerics;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class DropdownTests : UITestBase
{
    /// <summary>Records the hooks, as a subclass that reports them to scripts does.</summary>
    public sealed class HookedDropdown : Dropdown
    {
        public List<string> Hooks { get; } = [];

        public SceneObject? LastList { get; private set; }

        protected override SceneObject CreateDropdownList(SceneObject templateObject)
        {
            // The overrides log before they call the base, so the list shows the order in which
            // the dropdown calls its hooks, whatever the base does inside.
            Hooks.Add("list created");
            return LastList = base.CreateDropdownList(templateObject);
        }

        protected override void DestroyDropdownList(SceneObject dropdownListObject)
        {
            Hooks.Add("list destroyed");
            base.DestroyDropdownList(dropdownListObject);
        }

        protected override SceneObject CreateBlocker(Canvas rootCanvas)
        {
            Hooks.Add("blocker created");
            return base.CreateBlocker(rootCanvas);
        }

        protected override void DestroyBlocker(SceneObject blockerObject)
        {
            Hooks.Add("blocker destroyed");
            base.DestroyBlocker(blockerObject);
        }
    }

    /// <summary>
    /// Lets the stock factory build the template, caption and item text, then hands those parts to
    /// a HookedDropdown on the same object. The parts belong to the object's hierarchy and so
    /// outlive the stock component.
    /// </summary>
    private HookedDropdown CreateHooked(Canvas canvas)
    {
        var plain = DefaultControls.CreateDropdown("Choice", canvas.transform, new Vector2(300f, 60f), "红", "Green", "蓝");
        var node = plain.sceneObject;
        var hooked = node.AddComponent<HookedDropdown>();
        hooked.template = plain.template;
        hooked.captionText = plain.captionText;
        hooked.itemText = plain.itemText;
        hooked.AddOptions(plain.options);
        // Removes the component, not its object, and at once, so that a single dropdown is left to
        // answer taps. The options have to be copied before this.
        EngineObject.DestroyImmediate(plain);
        return hooked;
    }

    [Fact]
    public void Opening_builds_a_row_per_option_above_a_blocker_and_the_blocker_closes_it()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var dropdown = CreateHooked(canvas);
        Step();
        Assert.Equal("红", dropdown.captionText!.text);

        Tap(Screen(0f, 0f));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(["list created", "blocker created"], dropdown.Hooks);
        var list = dropdown.dropdownList!;
        var content = list.transform.Find("Viewport/Content")!;
        // The first child is the inactive item the rows are copied from, followed by three rows.
        // Option i is therefore child i + 1, and Green, option 1, is child 2.
        Assert.Equal(4, content.childCount);
        Assert.False(content.GetChild(0).sceneObject.activeSelf);
        Assert.Equal("Green", content.GetChild(2).sceneObject.GetComponentInChildren<Text>()!.text);
        Assert.Equal(Dropdown.ListSortingOrder, list.GetComponent<Canvas>()!.sortingOrder);
        var blocker = canvas.transform.Find("Blocker")!;
        // One order below the list: rows get a tap before the blocker does, while the blocker
        // still covers the rest of the canvas.
        Assert.Equal(Dropdown.ListSortingOrder - 1, blocker.sceneObject.GetComponent<Canvas>()!.sortingOrder);

        // The blocker covers the whole screen: a tap far from the list closes it without choosing.
        Tap(Screen(300f, -600f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(["list created", "blocker created", "list destroyed", "blocker destroyed"], dropdown.Hooks);
        // The hooks have already run by now; the objects themselves are checked after a further
        // step.
        Step();
        Assert.True(list.IsDestroyed);
        Assert.True(blocker.IsDestroyed);
        // Closing through the blocker must leave the first option selected.
        Assert.Equal(0, dropdown.value);
    }

    [Fact]
    public void Choosing_a_row_sets_the_value_and_closes_the_list()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var dropdown = CreateHooked(canvas);
        var chosen = new List<int>();
        // Collects each reported value, so the single entry below also proves that opening the
        // list raises no change.
        dropdown.onValueChanged.AddListener(chosen.Add);
        Step();

        Tap(Screen(0f, 0f));
        // Rows are 60 high below the 60-high dropdown, with a gap of 2: the third row's centre.
        Tap(Screen(0f, -30f - 2f - 150f));

        // The second tap lands at Y -182, two and a half rows into the list. Options count from 0,
        // so the third row reports 2.
        Assert.Equal([2], chosen);
        Assert.Equal("蓝", dropdown.captionText!.text);
        Assert.False(dropdown.IsExpanded);
    }
}
