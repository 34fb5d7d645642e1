/*
 * Opens and closes the dropdown's option list. Show copies the template, finds the toggle row
 * inside the copy, clones that row once per option and lays a transparent blocker over the canvas,
 * one sorting order below the list. Picking a row or clicking the blocker ends in Hide, which
 * tears down whatever Show left in list, items and blocker. The template itself stays untouched,
 * so objects in it are matched to their copies by name paths from RelativePath.
 */
using System.Numerics;

namespace Orvix.UI;

public partial class Dropdown
{
    /// <summary>The open list's scene object, or null while closed.</summary>
    public SceneObject? dropdownList => IsExpanded ? list : null;

    /// <summary>Opens the list of options (nothing happens when it is open, or the dropdown cannot be used).</summary>
    public void Show()
    {
        // A second list while one is open would overwrite the list and blocker fields, and Hide
        // could no longer reach the first pair.
        if (!IsActive() || !IsInteractable() || IsExpanded)
        {
            return;
        }

        var rootCanvas = FindRootCanvas();
        if (template is null || !IsAlive(template))
        {
            Log.Error($"Dropdown '{name}' has no list template.");
            return;
        }

        // Inactive objects are searched too, so a template that is kept switched off still yields
        // its row.
        var templateRow = template.sceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (rootCanvas is null || templateRow is null)
        {
            Log.Error(rootCanvas is null
                ? $"Dropdown '{name}' is not under a canvas."
                : $"Dropdown '{name}': the template '{template.name}' has no row with a toggle.");
            return;
        }

        // The paths are measured in the template because itemText and itemImage point there; the
        // same paths then lead to the matching objects in the copy.
        var rowPath = RelativePath(template, templateRow.transform);
        var labelPath = itemText is not null && itemText.transform.IsChildOf(templateRow.transform) ? RelativePath(templateRow.transform, itemText.transform) : null;
        var imagePath = itemImage is not null && itemImage.transform.IsChildOf(templateRow.transform) ? RelativePath(templateRow.transform, itemImage.transform) : null;

        list = CreateDropdownList(template.sceneObject);
        list.name = "Dropdown List";
        list.transform.SetParent(template.parent, worldPositionStays: false);
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingLayerName = rootCanvas.sortingLayerName;
        listCanvas.sortingOrder = ListSortingOrder;
        list.SetActive(true);

        // An empty path means the toggle sits on the template's root, so the copy's root is the
        // row itself.
        var row = (rowPath.Length == 0 ? list.transform : list.transform.Find(rowPath))!.sceneObject;
        var rowItem = row.GetComponent<DropdownItem>() ?? row.AddComponent<DropdownItem>();
        rowItem.toggle = row.GetComponent<Toggle>();
        // Without a label path the first Text in the row is used, whereas a missing image path
        // leaves the rows without an image.
        rowItem.text = labelPath is null ? row.GetComponentInChildren<Text>(true) : row.transform.Find(labelPath)?.sceneObject.GetComponent<Text>();
        rowItem.image = imagePath is null ? null : row.transform.Find(imagePath)?.sceneObject.GetComponent<Image>();
        var rowRect = rowItem.rectTransform;
        var content = rowRect.parent as RectTransform;
        var rowHeight = rowRect.rect.height;

        items.Clear();
        row.SetActive(true);
        for (var i = 0; i < options.Count; i++)
        {
            var item = CreateItem(rowItem);
            items.Add(item);
            // Each listener needs its own copy: a for loop has one i, which would equal
            // options.Count by the time a row is clicked.
            var index = i;
            var option = options[i];
            item.name = $"Item {i}: {option.text}";
            // Rows stack downwards from the first one: with a row height of 20 and the original at
            // y -10, row 2 lands at -50.
            item.rectTransform.anchoredPosition = rowRect.anchoredPosition - new Vector2(0f, rowHeight * i);
            if (item.text is not null)
            {
                item.text.text = option.text;
            }

            if (item.image is not null)
            {
                item.image.sprite = option.image;
                item.image.enabled = option.image is not null;
            }

            if (item.toggle is not null)
            {
                // Marking the current row must not count as a pick, so it is done silently and
                // before the listener is attached.
                item.toggle.SetIsOnWithoutNotify(i == valueField);
                // The toggle's new state is ignored, so clicking the row that is already on, which
                // turns it off, also picks it and closes the list.
                item.toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            }
        }

        // The row the copies were made from stays in the content, inactive.
        row.SetActive(false);
        // Four options with a row height of 20 add 60; with no options the Max keeps the content
        // from shrinking by a row.
        if (content is not null)
        {
            // The template's content is sized for its one row; grow it for the rest.
            content.sizeDelta = content.sizeDelta with { Y = content.sizeDelta.Y + (rowHeight * Math.Max(0, options.Count - 1)) };
        }

        blocker = CreateBlocker(rootCanvas);
    }

    /// <summary>Closes the list and removes the blocker.</summary>
    public void Hide()
    {
        // Each field is emptied before its object is destroyed, so a nested call to Hide from a
        // destroy hook finds nothing left to close. List and blocker are checked separately, and
        // either may already have been destroyed.
        if (list is not null)
        {
            var closing = list;
            list = null;
            foreach (var item in items)
            {
                DestroyItem(item);
            }

            items.Clear();
            if (IsAlive(closing))
            {
                DestroyDropdownList(closing);
            }
        }

        if (blocker is not null)
        {
            var old = blocker;
            blocker = null;
            if (IsAlive(old))
            {
                DestroyBlocker(old);
            }
        }

        if (isActiveAndEnabled)
        {
            Select();
        }
    }

    /// <summary>Makes the list from the template; the default copies it.</summary>
    protected virtual SceneObject CreateDropdownList(SceneObject templateObject) => Instantiate(templateObject);

    protected virtual void DestroyDropdownList(SceneObject dropdownListObject) => Destroy(dropdownListObject);

    /// <summary>Makes one row from the list's row; the default copies it beside the original.</summary>
    protected virtual DropdownItem CreateItem(DropdownItem itemTemplate)
    {
        ArgumentNullException.ThrowIfNull(itemTemplate);
        var copy = Instantiate(itemTemplate.sceneObject, itemTemplate.transform.parent, worldPositionStays: false);
        var item = copy.GetComponent<DropdownItem>()!;
        item.toggle = copy.GetComponent<Toggle>();
        item.text = itemTemplate.text is null ? null : copy.transform.Find(RelativePath(itemTemplate.transform, itemTemplate.text.transform))?.sceneObject.GetComponent<Text>();
        item.image = itemTemplate.image is null ? null : copy.transform.Find(RelativePath(itemTemplate.transform, itemTemplate.image.transform))?.sceneObject.GetComponent<Image>();
        return item;
    }

    /// <summary>
    /// Empty because the default rows are children of the list and go with it; a subclass that
    /// makes rows elsewhere can release them here.
    /// </summary>
    protected virtual void DestroyItem(DropdownItem item)
    {
    }

    /// <summary>A full-screen catcher just below the list that closes it when clicked.</summary>
    protected virtual SceneObject CreateBlocker(Canvas rootCanvas)
    {
        ArgumentNullException.ThrowIfNull(rootCanvas);
        var catcher = new SceneObject("Blocker", rootCanvas.transform, typeof(RectTransform));
        ((RectTransform)catcher.transform).Stretch();
        var canvas = catcher.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        var listCanvas = list?.GetComponent<Canvas>();
        canvas.sortingLayerName = listCanvas?.sortingLayerName ?? rootCanvas.sortingLayerName;
        // Reads the order from the open list's canvas, which is why Show creates the blocker last.
        canvas.sortingOrder = (listCanvas?.sortingOrder ?? ListSortingOrder) - 1;
        var image = catcher.AddComponent<Image>();
        image.color = Color.clear;
        var button = catcher.AddComponent<Button>();
        button.transition = Transition.None;
        // Button reacts only to the left button, so other clicks on the blocker leave the list
        // open.
        button.onClick.AddListener(Hide);
        return catcher;
    }

    protected virtual void DestroyBlocker(SceneObject blockerObject) => Destroy(blockerObject);

    private void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    private Canvas? FindRootCanvas()
    {
        // Starts at the dropdown itself and skips canvases that are disabled or inactive; null
        // makes Show log an error and stay closed.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (t is RectTransform { canvas: { } c } && c.isActiveAndEnabled)
            {
                return c.rootCanvas;
            }
        }

        return null;
    }

    /// <summary>
    /// Collects names upwards from the descendant, leaving out the root, then reverses them, giving
    /// for example "Viewport/Content/Item". The root itself gives an empty string. The descendant
    /// must lie under the root, or the walk runs on to the top of the hierarchy.
    /// </summary>
    private static string RelativePath(Transform root, Transform descendant)
    {
        var parts = new List<string>();
        for (var t = descendant; t is not null && !ReferenceEquals(t, root); t = t.parent)
        {
            parts.Add(t.sceneObject.name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
