/*
 * Turns each pointer callback into a short text, such as "down Button", added in the order the
 * calls arrive, so a test can compare a whole gesture with a list of strings.
 */
using Orvix.UI;

namespace Orvix.Tests.UI;

/// <summary>Writes every pointer event it receives, with its object's name, into a shared list.</summary>
public sealed class RecordingHandler : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Starts as a list of its own; give several handlers the same list to see the order of events
    /// between objects.
    /// </summary>
    public List<string> Events { get; set; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Events.Add($"enter {name}");

    public void OnPointerExit(PointerEventData eventData) => Events.Add($"exit {name}");

    public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {name}");

    public void OnPointerUp(PointerEventData eventData) => Events.Add($"up {name}");

    public void OnPointerClick(PointerEventData eventData) => Events.Add($"click {name}");

    public void OnBeginDrag(PointerEventData eventData) => Events.Add($"begin {name}");

    /// <summary>
    /// Adds one entry per call, so a drag over several moves repeats it.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => Events.Add($"drag {name}");

    public void OnEndDrag(PointerEventData eventData) => Events.Add($"end {name}");

    public void OnDrop(PointerEventData eventData) => Events.Add($"drop {name}");
}
