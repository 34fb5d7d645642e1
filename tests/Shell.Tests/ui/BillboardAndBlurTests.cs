/*
 * Tests two small scene components. Billboard copies the main camera's orientation on a Step, so
 * the tests move the camera and step before they compare. FrontBlur puts its material on the
 * graphics below its object when enabled and resets them to null when disabled, which the tests
 * check through the component's own switch and through the object's.
 */
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.ui;

/// <summary>Facing the main camera, and a material on everything below an object while a component is enabled.</summary>
public sealed class BillboardAndBlurTests : ShellEngineTestBase
{
    [Fact]
    public void Billboard_takes_the_cameras_orientation_and_follows_it()
    {
        // The tag is how the billboard finds its camera; no reference is handed to it.
        var cameraObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0, 5, -10);
        cameraObject.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        var sign = new SceneObject("Sign");
        sign.transform.position = new Vector3(3, 1, 4);
        var billboard = sign.AddComponent<Billboard>();

        Step();
        Assert.Same(camera, billboard.camera);
        AssertSameOrientation(cameraObject.transform, sign.transform);

        cameraObject.transform.rotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.1f, 0f);
        Step();
        AssertSameOrientation(cameraObject.transform, sign.transform);

        // Without a camera it leaves the object alone.
        EngineObject.Destroy(cameraObject);
        // The destroyed camera is gone after this step, so the orientation is noted afterwards and
        // compared over one more.
        Step();
        var before = sign.transform.rotation;
        Step();
        Assert.Equal(before, sign.transform.rotation);
    }

    [Fact]
    public void Front_blur_covers_active_graphics_while_enabled_and_gives_the_default_back()
    {
        var blur = new Material(Material.defaultUIMaterial) { name = "Blur" };
        var root = new SceneObject("Front", typeof(RectTransform));
        var own = root.AddComponent<Image>();
        var child = new SceneObject("Label", root.transform, typeof(RectTransform)).AddComponent<Text>();
        var hidden = new SceneObject("Hidden", root.transform, typeof(RectTransform));
        var hiddenImage = hidden.AddComponent<Image>();
        hidden.SetActive(false);

        var front = root.AddComponent<FrontBlur>();
        // The component starts enabled and without a material. Switching it off, setting the
        // material and switching it on again makes the enabling apply the blur.
        front.enabled = false;
        front.material = blur;
        front.enabled = true;
        Assert.Same(blur, own.material);
        Assert.Same(blur, child.material);
        // Inactive objects are passed over, so a graphic hidden at that moment keeps its default.
        Assert.Null(hiddenImage.material);

        front.enabled = false;
        Assert.Null(own.material);
        Assert.Null(child.material);

        // Deactivating the whole object also gives every covered graphic its default back.
        front.enabled = true;
        root.SetActive(false);
        Assert.Null(own.material);
        Assert.Null(child.material);
        root.SetActive(true);
        Assert.Same(blur, own.material);
        // The root's own image is covered as soon as it is active again; the child is checked
        // after one more step.
        Step();
        Assert.Same(blur, child.material);
        Assert.Null(hiddenImage.material);
    }

    /// <summary>
    /// Compares two axes instead of the quaternions, since q and -q are the same rotation with
    /// opposite signs. Forward and up together fix an orientation; 1e-4 leaves room for rounding.
    /// </summary>
    private static void AssertSameOrientation(Transform expected, Transform actual)
    {
        Assert.True(Vector3.Distance(expected.forward, actual.forward) < 1e-4f, $"forward {actual.forward} is not {expected.forward}");
        Assert.True(Vector3.Distance(expected.up, actual.up) < 1e-4f, $"up {actual.up} is not {expected.up}");
    }
}
