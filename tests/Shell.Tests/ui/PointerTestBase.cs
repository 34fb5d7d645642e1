using System.Numerics;
using Orvix;
using Orvix.UI;
using Shell.Tests.App;

namespace Shell.Tests.ui;

/// <summary>A 720 x 1280 screen with an overlay canvas named "Canvas" and an event system, driven through the input queue.</summary>
public abstract class PointerTestBase : ShellEngineTestBase
{
    protected PointerTestBase()
    {
        Canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Step();
    }

    protected Canvas Canvas { get; }

    /// <summary>A rectangle whose centre sits <paramref name="center"/> from its parent's centre (y up).</summary>
    protected static RectTransform Rect(Transform parent, string name, Vector2 center, float size = 100f)
    {
        var node = new SceneObject(name, parent, typeof(RectTransform));
        var rect = (RectTransform)node.transform;
        rect.anchoredPosition = center;
        rect.sizeDelta = new Vector2(size, size);
        return rect;
    }

    /// <summary>The screen point (pixels, y down) of a point given from the screen centre with y up.</summary>
    protected static Vector2 At(float x, float y) => new(360f + x, 640f - y);

    protected void Press(Vector2 at, int pointer = 0) => Send(InputEvent.PointerDown(pointer, at));

    protected void Move(Vector2 to, int pointer = 0) => Send(InputEvent.PointerMove(pointer, to));

    protected void Release(Vector2 at, int pointer = 0) => Send(InputEvent.PointerUp(pointer, at));

    protected void Tap(Vector2 at, int pointer = 0)
    {
        Press(at, pointer);
        Release(at, pointer);
    }

    /// <summary>Press, move past the drag threshold to <paramref name="to"/>, and hold there.</summary>
    protected void BeginDrag(Vector2 from, Vector2 to, int pointer = 0)
    {
        Press(from, pointer);
        Move(Vector2.Lerp(from, to, 0.5f), pointer);
        Move(to, pointer);
    }

    private void Send(InputEvent inputEvent)
    {
        Engine.Input.Enqueue(inputEvent);
        Step();
    }
}
