using System.Globalization;
using System.Numerics;
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// The scratch card: takes the pointer over its covers, hands every touch point to each <see cref="EraseHandler"/>
/// below it, optionally fills the gap between drag points with points on a quadratic curve, and tells the scripts
/// when a cover and when all of them are done.
/// </summary>
public sealed class EraseHandlerManager : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public const string NotInitMessage = "EraseHandlerManager not init....";

    public int brushRadius = 50;
    public int centerAreaRadius = 50;
    public float finishPercent = 0.9f;
    public float drawOffset = 10f;
    public bool isAutoEraseAll;
    public bool isUserBeizierSmooth;
    public float radius = 5f;
    public Action? eraseAllFinishEvent;
    public Action<int>? singleEraseFinishEvent;
    public List<EraseHandler> eraseHandlers = [];
    public int needEraseNumber;
    public Vector2 tempLastPoint;
    public Vector2 tempPenultPos;
    public Vector2 tempEventPoint;

    private readonly List<Vector2> curve = new(12);

    /// <summary>Collects the covers below (once) and makes each whole, with this card's parameters.</summary>
    public void InitEraseHandlerManager()
    {
        needEraseNumber = 0;
        if (eraseHandlers.Count == 0)
        {
            eraseHandlers.AddRange(GetComponentsInChildren<EraseHandler>());
        }

        for (var k = 0; k < eraseHandlers.Count; k++)
        {
            var handler = eraseHandlers[k];
            handler.Init(k, finishPercent, brushRadius, centerAreaRadius, isAutoEraseAll);
            handler.eraseFinishEvent = OnCoverFinished;
        }
    }

    public void SetFinishEraseCallback(Action action) => eraseAllFinishEvent = action;

    public void SetSingleFinishEraseCallback(Action<int> action) => singleEraseFinishEvent = action;

    /// <summary>Every cover whole and visible again, each able to finish once more.</summary>
    public void ResetData()
    {
        needEraseNumber = 0;
        foreach (var handler in eraseHandlers)
        {
            handler.reset();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Ready())
        {
            return;
        }

        var p = eventData.position;
        tempLastPoint = p;
        tempPenultPos = p;
        tempEventPoint = p;
        EraseAt(p);
    }

    /// <summary>The card scratches from the first pixel of movement, so the event system's drag threshold is off.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!Ready())
        {
            return;
        }

        var p = eventData.position;
        tempEventPoint = p;
        if (Vector2.DistanceSquared(tempLastPoint, p) < drawOffset * drawOffset)
        {
            return;
        }

        EraseAt(p);
        if (isUserBeizierSmooth)
        {
            var segments = radius > 0f ? (int)(Vector2.Distance(tempLastPoint, p) / radius) : 1;
            CurvePoints(tempPenultPos, tempLastPoint, p, Math.Clamp(segments, 1, 10), curve);
            foreach (var point in curve)
            {
                EraseAt(point);
            }

            if (curve.Count > 2)
            {
                tempPenultPos = curve[^2];
            }
        }

        tempLastPoint = p;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Ready())
        {
            EraseAt(eventData.position);
        }
    }

    /// <summary>
    /// The curve from <paramref name="from"/> to <paramref name="to"/> with <paramref name="control"/> as its control
    /// point, in <paramref name="segments"/> steps: from, the inner points, then to (segments + 1 points).
    /// </summary>
    public static void CurvePoints(Vector2 control, Vector2 from, Vector2 to, int segments, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        result.Add(from);
        for (var k = 1; k < segments; k++)
        {
            var t = (float)k / segments;
            var u = 1f - t;
            result.Add((u * u * from) + (2f * t * u * control) + (t * t * to));
        }

        result.Add(to);
    }

    private bool Ready()
    {
        if (eraseHandlers.Count == 0)
        {
            Log.Info(NotInitMessage);
            return false;
        }

        return true;
    }

    private void EraseAt(Vector2 screenPoint)
    {
        foreach (var handler in eraseHandlers)
        {
            handler.ErasePoint(screenPoint);
        }
    }

    private void OnCoverFinished(int index)
    {
        needEraseNumber++;
        Log.Info("needEraseNumber = " + needEraseNumber.ToString(CultureInfo.InvariantCulture) + ", finish complete objIndex = " + index.ToString(CultureInfo.InvariantCulture));
        singleEraseFinishEvent?.Invoke(index);
        if (needEraseNumber == eraseHandlers.Count)
        {
            eraseAllFinishEvent?.Invoke();
        }
    }
}
