using System.Numerics;
using Orvix.UI;

namespace Orvix.Testing;

/// <summary>An engine with a 720 x 1280 screen, helpers to build canvases and widgets, and pointer input.</summary>
public abstract class UITestBase : EngineTestBase
{
    protected static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvasObject = new SceneObject(name, typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    protected static EventSystem CreateEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits <paramref name="center"/> from the parent's centre.</summary>
    protected static T Add<T>(Transform parent, string name, Vector2 center, Vector2 size)
        where T : Component
    {
        var child = new SceneObject(name, parent, typeof(RectTransform));
        var rect = (RectTransform)child.transform;
        rect.anchoredPosition = center;
        rect.sizeDelta = size;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rect : child.AddComponent<T>();
    }

    /// <summary>Screen point (y down) of a point given from the screen centre with y up, as UI layouts measure.</summary>
    protected static Vector2 Screen(float x, float y) => new(360f + x, 640f - y);

    protected void Press(Vector2 at, int pointer = 0)
    {
        Engine.Input.Enqueue(InputEvent.PointerDown(pointer, at));
        Step(0.02);
    }

    protected void Move(Vector2 to, int pointer = 0)
    {
        Engine.Input.Enqueue(InputEvent.PointerMove(pointer, to));
        Step(0.02);
    }

    protected void Release(Vector2 at, int pointer = 0)
    {
        Engine.Input.Enqueue(InputEvent.PointerUp(pointer, at));
        Step(0.02);
    }

    protected void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }
}
