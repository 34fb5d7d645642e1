using System.Numerics;
using Orvix.UI;

namespace Orvix.DeviceHost.Overlay;

/// <summary>
/// The phone's own windows (dialogs, the picker) sit on a canvas above everything the game draws, and survive the
/// game's scene loads, as system windows outlive an activity's views.
/// </summary>
internal static class OverlayLayer
{
    public const string Name = "DeviceOverlay";
    public const int SortingOrder = 32000;

    private static Canvas? canvas;

    public static Transform Root
    {
        get
        {
            if (canvas is null || canvas.IsDestroyed)
            {
                canvas = Create();
            }

            return canvas.transform;
        }
    }

    private static Canvas Create()
    {
        if (EventSystem.current is null)
        {
            var events = new SceneObject("DeviceOverlayEvents");
            events.AddComponent<EventSystem>();
            EngineObject.DontDestroyOnLoad(events);
        }

        var root = new SceneObject(Name, typeof(RectTransform));
        var created = root.AddComponent<Canvas>();
        created.overrideSorting = true;
        created.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720f, 1280f);

        // The phone's windows are laid out for a portrait screen; held sideways (the game turned to landscape, or a
        // wide screen) a scale taken from the width alone would make a sheet taller than the screen and cut its
        // title off. Scaled so the whole portrait frame fits, they stay whole on any shape, centred or at the bottom.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        root.AddComponent<OverlayBackButton>();
        EngineObject.DontDestroyOnLoad(root);
        return created;
    }

    /// <summary>
    /// A full-screen dimmed panel that takes every touch, so the game under a modal window gets none;
    /// <paramref name="back"/> runs when the back button is pressed while it is the topmost window.
    /// </summary>
    public static Image Modal(string name, Action back)
    {
        var shade = DefaultControls.CreateImage(name, Root, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        shade.rectTransform.Stretch();
        shade.raycastTarget = true;
        shade.sceneObject.AddComponent<OverlayWindow>().Back = back;
        return shade;
    }
}
