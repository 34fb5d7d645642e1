using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.Lua;
using Orvix.UI;
using Runtime;
using Shell.Tests.resources;

namespace Shell.Tests.lua.views;

/// <summary>
/// The Lua environment, a 720 x 1280 overlay canvas with an event system driven through the input queue, and cell
/// scripts read from a signed bundle as the game ships them.
/// </summary>
public abstract class LuaViewTestBase : LuaTestBase
{
    private int bundles;

    protected LuaViewTestBase()
    {
        LuaEngine.InitLuaEnv();
        Canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Env.DoString("log = {} function note(s) log[#log + 1] = s end");
        Step();
    }

    protected Canvas Canvas { get; }

    /// <summary>What the Lua side noted with note(...), in order.</summary>
    protected string?[] Notes()
    {
        using var log = Global<LuaTable>("log")!;
        return [.. Enumerable.Range(1, log.Length).Select(i => log.Get<object>(i)?.ToString())];
    }

    protected void ClearNotes() => Env.DoString("log = {}");

    /// <summary>Cell scripts signed with the test keys, in a bundle of their own, loaded back as text assets.</summary>
    protected TextAsset[] CellScripts(params (string Name, string Source)[] scripts)
    {
        var bundleName = "cells" + (++bundles).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".orvix3d";
        BundleFiles.WriteBytes(StreamingRoot, bundleName, [.. scripts.Select(s => (s.Name, Protected(s.Source)))]);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(StreamingRoot, bundleName)) ?? throw new InvalidOperationException("the cell bundle did not load");
        return [.. scripts.Select(s => bundle.LoadAsset<TextAsset>(s.Name) ?? throw new InvalidOperationException(s.Name + " is missing"))];
    }

    protected TextAsset CellScript(string source) => CellScripts(("cell.lua", source))[0];

    protected static RectTransform Rect(Transform parent, string name, Vector2 center, Vector2 size)
    {
        var node = new SceneObject(name, parent, typeof(RectTransform));
        var rect = (RectTransform)node.transform;
        rect.anchoredPosition = center;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>The screen point (pixels, y down) of a point given from the screen centre with y up.</summary>
    protected static Vector2 At(float x, float y) => new(360f + x, 640f - y);

    protected void Press(Vector2 at) => Send(InputEvent.PointerDown(0, at));

    protected void Move(Vector2 to) => Send(InputEvent.PointerMove(0, to));

    protected void Release(Vector2 at) => Send(InputEvent.PointerUp(0, at));

    protected void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>A drag from one point to another in a few moves, released there.</summary>
    protected void Swipe(Vector2 from, Vector2 to, int moves = 4)
    {
        Press(from);
        for (var i = 1; i <= moves; i++)
        {
            Move(Vector2.Lerp(from, to, (float)i / moves));
        }

        Release(to);
    }

    private void Send(InputEvent inputEvent)
    {
        Engine.Input.Enqueue(inputEvent);
        Step();
    }
}
