/*
 * Turns drags of two handles into a start and an end position on a row of evenly spaced stops.
 * InitCell fills cList, the stops' local x values, which labels, handle placement and snapping
 * share; until it has run, drops are ignored. Start wires the handles: dragging moves one freely
 * between its track end and the other handle, and dropping it picks the nearest stop, stores the
 * new value at once and tweens the handle there. The script callback for a drop waits for that
 * tween to complete.
 */
using System.Globalization;
using System.Numerics;
using Orvix;
using Orvix.Tweening;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// A range slider with two handles that snap to whole positions between <see cref="minValue"/> and
/// <see cref="maxValue"/> (values are 1-based position numbers). The handles are <see cref="PointerEvent"/>s; a label
/// per position is cloned from "Value_Root/Text".
/// </summary>
public sealed class TwoSlider : Behaviour
{
    public const string LabelTemplatePath = "Value_Root/Text";
    public const float SnapSeconds = 0.3f;

    public PointerEvent? startMove;
    public PointerEvent? endMove;
    public int minValue = 1;
    public int maxValue;
    /// <summary>
    /// Start and end values are 1-based indexes into cList, not numbers in the minValue to maxValue
    /// range: with minValue 3 and maxValue 8 they may run from 1 to 6.
    /// </summary>
    public int startValue = 2;
    public int endValue = 6;
    /// <summary>
    /// Each pre value holds what its handle had before the latest drop, so a callback can compare
    /// old with new.
    /// </summary>
    public int preStartValue;
    public int preEndValue;
    public Action? onStartCallBack;
    public Action? onEndCallBack;
    public Action? onInitCellText;
    public bool isNotAll;
    public float distance;
    public float cell;
    public List<float> cList = [];
    /// <summary>
    /// Counts consecutive drops of the start handle onto the end handle's stop; recordEnd does the
    /// same for the end handle.
    /// </summary>
    public int recordStart;
    public int recordEnd;

    private RectTransform Rect => (RectTransform)transform;

    /// <summary>The track's left end in the slider's local space.</summary>
    public float startPosX => Rect.rect.xMin;

    /// <summary>The track's right end: the full width, or 80 % of it when <see cref="isNotAll"/>.</summary>
    public float endPosX => startPosX + (Rect.rect.width * (isNotAll ? 0.8f : 1f));

    /// <summary>Lays out the positions, labels and handles for the current range and values, then calls the scripts.</summary>
    public void InitCell()
    {
        if (maxValue <= minValue)
        {
            throw new InvalidOperationException("TwoSlider \"" + sceneObject.name + "\" needs maxValue above minValue (min " + minValue.ToString(CultureInfo.InvariantCulture)
                + ", max " + maxValue.ToString(CultureInfo.InvariantCulture) + ").");
        }

        var positions = maxValue - minValue + 1;
        if (startValue < 1 || startValue > positions || endValue < 1 || endValue > positions || startValue > endValue)
        {
            throw new InvalidOperationException("TwoSlider \"" + sceneObject.name + "\": values " + startValue.ToString(CultureInfo.InvariantCulture) + ".." + endValue.ToString(CultureInfo.InvariantCulture)
                + " must be positions 1.." + positions.ToString(CultureInfo.InvariantCulture) + " with start not after end.");
        }

        distance = endPosX - startPosX;
        // There is one gap fewer than there are stops. With xMin -100, width 200 and range 1 to 5,
        // cell is 50 and the stops are -100, -50, 0, 50, 100; with isNotAll, distance is 160, cell
        // 40 and the last stop 60.
        cell = distance / (maxValue - minValue);
        cList.Clear();
        for (var i = 0; i <= maxValue - minValue; i++)
        {
            cList.Add(startPosX + (cell * i));
        }

        LayoutLabels();
        if (startMove is not null)
        {
            SetLocalX(startMove.transform, cList[startValue - 1]);
        }

        if (endMove is not null)
        {
            SetLocalX(endMove.transform, cList[endValue - 1]);
        }

        // These run synchronously once labels and handles are in place, so listeners can already
        // read cList and the current values.
        onInitCellText?.Invoke();
        onStartCallBack?.Invoke();
        onEndCallBack?.Invoke();
    }

    protected override void Start()
    {
        base.Start();
        preStartValue = startValue;
        preEndValue = endValue;
        if (startMove is not null)
        {
            // Assignment replaces any handler the handle had, and a handle set after Start is not
            // wired.
            startMove.onDrag = OnStartDrag;
            startMove.onEndDrag = OnStartDrop;
        }

        if (endMove is not null)
        {
            endMove.onDrag = OnEndDrag;
            endMove.onEndDrag = OnEndDrop;
        }
    }

    private void LayoutLabels()
    {
        var template = transform.Find(LabelTemplatePath);
        if (template?.parent is not { } root)
        {
            return;
        }

        // Hiding every child first leaves surplus labels from an earlier, longer range hidden; the
        // next loop shows only those it needs.
        for (var i = 0; i < root.childCount; i++)
        {
            root.GetChild(i).sceneObject.SetActive(false);
        }

        for (var i = 0; i < cList.Count; i++)
        {
            // Existing children are reused in order, and each clone raises childCount by one: one
            // child and six stops give five clones, and a second run gives none.
            var label = i < root.childCount ? root.GetChild(i) : Instantiate(template.sceneObject, root).transform;
            label.localPosition = new Vector3(cList[i], template.localPosition.Y, template.localPosition.Z);
            label.sceneObject.SetActive(true);
        }
    }

    private void OnStartDrag(PointerEventData eventData)
    {
        if (startMove is null || !TryLocalX(eventData, out var x))
        {
            return;
        }

        // The limit is the other handle's own x, so the two can meet on one stop but not cross.
        var limit = endMove is not null ? endMove.transform.localPosition.X : endPosX;
        SetLocalX(startMove.transform, Math.Min(x, limit));
    }

    private void OnEndDrag(PointerEventData eventData)
    {
        if (endMove is null || !TryLocalX(eventData, out var x))
        {
            return;
        }

        var limit = startMove is not null ? startMove.transform.localPosition.X : startPosX;
        SetLocalX(endMove.transform, Math.Max(x, limit));
    }

    private void OnStartDrop(PointerEventData eventData)
    {
        if (startMove is null || cList.Count == 0)
        {
            return;
        }

        var index = Nearest(startMove.transform.localPosition.X);
        preStartValue = startValue;
        startValue = index + 1;
        // startValue is already updated here, while the callback follows SnapSeconds later when
        // the handle has arrived.
        startMove.transform.TweenLocalMoveX(cList[index], SnapSeconds).OnComplete(() => onStartCallBack?.Invoke());
        // When both handles share a stop, the first such drop moves the dropped handle to last
        // sibling and later ones move the other; leaving the stop resets the count.
        if (startValue == endValue)
        {
            (recordStart <= 0 ? startMove.transform : endMove?.transform)?.SetAsLastSibling();
            recordStart++;
        }
        else
        {
            recordStart = 0;
        }
    }

    private void OnEndDrop(PointerEventData eventData)
    {
        if (endMove is null || cList.Count == 0)
        {
            return;
        }

        var index = Nearest(endMove.transform.localPosition.X);
        preEndValue = endValue;
        endValue = index + 1;
        endMove.transform.TweenLocalMoveX(cList[index], SnapSeconds).OnComplete(() => onEndCallBack?.Invoke());
        if (startValue == endValue)
        {
            (recordEnd <= 0 ? endMove.transform : startMove?.transform)?.SetAsLastSibling();
            recordEnd++;
        }
        else
        {
            recordEnd = 0;
        }
    }

    /// <summary>The position nearest to <paramref name="x"/>; the first of two equally near ones.</summary>
    private int Nearest(float x)
    {
        // Starting at index 0 presumes a filled list, which both callers check.
        var best = 0;
        for (var i = 1; i < cList.Count; i++)
        {
            if (MathF.Abs(cList[i] - x) < MathF.Abs(cList[best] - x))
            {
                best = i;
            }
        }

        return best;
    }

    private bool TryLocalX(PointerEventData eventData, out float x)
    {
        x = 0f;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Rect, eventData.position, eventData.pressEventCamera, out var local))
        {
            return false;
        }

        // Pointers beyond the track are held at its ends; when the conversion fails, the callers
        // leave the handle where it is.
        x = Math.Clamp(local.X, startPosX, endPosX);
        return true;
    }

    private static void SetLocalX(Transform t, float x) => t.localPosition = t.localPosition with { X = x };
}
