/*
 * Keeps a current and a previous tab index, where a tab is a direct child counted by its position.
 * Start validates the default tab, wires each child's button and makes the first selection. Later
 * switches come from ChoiceTab or from a click; both shift the indexes first and then call Select,
 * which updates the buttons and calls the listeners. OnDestroy undoes the wiring and releases the
 * listeners.
 */
using Orvix;
using Orvix.Lua;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Turns the buttons of this object's direct children into a tab bar: the current tab's button cannot be clicked,
/// and every switch (the first-frame choice included) is told to the Lua listeners as (menu, current tab,
/// previous tab or nil, first-frame flag).
/// </summary>
public sealed class TabMenu : Behaviour
{
    /// <summary>
    /// Read by Start alone, so a value set after that no longer moves the selection.
    /// </summary>
    private int defaultIndex;
    private int curIndex;
    /// <summary>
    /// -1 means no tab was current before; Select then passes null as the previous tab.
    /// </summary>
    private int prevIndex = -1;
    private SceneObject? currentTab;
    /// <summary>
    /// The menu owns these functions: removing one, or destroying the menu, disposes it.
    /// </summary>
    private List<LuaFunction>? listenerList = [];
    private readonly List<(Button Button, Action Handler)> wired = [];

    public int DefaultIndex
    {
        get => defaultIndex;
        set => defaultIndex = value;
    }

    public int CurrentIndex => curIndex;

    public int PrevIndex => prevIndex;

    public SceneObject? Current => currentTab;

    public int ListenerCount => listenerList?.Count ?? 0;

    public void AddSwitchListener(LuaFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        (listenerList ??= []).Add(callback);
    }

    /// <summary>Removes the first listener that is the same Lua function.</summary>
    public void RemoveSwitchListener(LuaFunction callback)
    {
        if (listenerList is null || callback is null)
        {
            return;
        }

        var at = listenerList.FindIndex(l => l.Equals(callback));
        if (at >= 0)
        {
            listenerList[at].Dispose();
            listenerList.RemoveAt(at);
        }
    }

    public void RemoveAllSwitchListener()
    {
        if (listenerList is null)
        {
            return;
        }

        foreach (var listener in listenerList)
        {
            listener.Dispose();
        }

        listenerList.Clear();
    }

    /// <summary>Makes tab <paramref name="idx"/> current and tells the listeners, even when it already was.</summary>
    public void ChoiceTab(int idx)
    {
        // The unsigned cast folds both bounds into one test: -1 becomes 4294967295, which is above
        // any child count.
        if ((uint)idx >= (uint)transform.childCount)
        {
            throw new ArgumentOutOfRangeException(nameof(idx), idx, $"The tab menu \"{name}\" has {transform.childCount} tabs.");
        }

        // Choosing tab 1 while it is current makes both indexes 1, so listeners get the same tab
        // as current and previous.
        prevIndex = curIndex;
        curIndex = idx;
        Select(false);
    }

    protected override void Start()
    {
        if ((uint)defaultIndex >= (uint)transform.childCount)
        {
            throw new InvalidOperationException($"The tab menu \"{name}\" has no tab {defaultIndex} to start on ({transform.childCount} tabs).");
        }

        curIndex = defaultIndex;
        // A default of 2 reports tab 0 as the previous tab on the first frame; a default of 0
        // leaves -1, reported as nil.
        if (defaultIndex != 0)
        {
            prevIndex = 0;
        }

        for (var i = 0; i < transform.childCount; i++)
        {
            var button = TabButton(i);
            Action handler = OnTabClicked;
            button.onClick.AddListener(handler);
            // The same delegate is kept with its button so that OnDestroy can remove exactly what
            // was added.
            wired.Add((button, handler));
        }

        Select(true);
    }

    protected override void OnDestroy()
    {
        foreach (var (button, handler) in wired)
        {
            if (IsAlive(button))
            {
                button.onClick.RemoveListener(handler);
            }
        }

        wired.Clear();
        // Must run before the list is set to null, since it returns early on null and would leave
        // the functions undisposed.
        RemoveAllSwitchListener();
        listenerList = null;
    }

    private Button TabButton(int index)
    {
        var child = transform.GetChild(index).sceneObject;
        return child.GetComponent<Button>() ?? throw new InvalidOperationException($"Tab {index} (\"{child.name}\") of the tab menu \"{name}\" has no button.");
    }

    /// <summary>
    /// All buttons share this handler, which gets no index, so the tab is found by matching the
    /// event system's selected object against the children. Without a match nothing changes.
    /// </summary>
    private void OnTabClicked()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected is null)
        {
            return;
        }

        for (var i = 0; i < transform.childCount; i++)
        {
            if (ReferenceEquals(transform.GetChild(i).sceneObject, selected))
            {
                prevIndex = curIndex;
                curIndex = i;
                Select(false);
                return;
            }
        }
    }

    private void Select(bool firstFrame)
    {
        // Every button is enabled before the current one is disabled, so the tab being left
        // becomes clickable again.
        for (var i = 0; i < transform.childCount; i++)
        {
            TabButton(i).interactable = true;
        }

        var previous = prevIndex == -1 ? null : transform.GetChild(prevIndex).sceneObject;
        var current = transform.GetChild(curIndex).sceneObject;
        TabButton(curIndex).interactable = false;
        currentTab = current;
        if (listenerList is null)
        {
            return;
        }

        // Iterates over a copy, so a listener may add or remove listeners during the call without
        // breaking the loop.
        foreach (var listener in listenerList.ToArray())
        {
            foreach (var result in listener.Call(this, current, previous, firstFrame))
            {
                (result as IDisposable)?.Dispose();
            }
        }
    }
}
