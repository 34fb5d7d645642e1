/*
 * Builds small trees of scene objects, calls the helper extensions on them and reads the result
 * straight back from the components, with no frame stepped in between. The grey-out tests follow a
 * material from the object it is set on to the graphics that should and should not receive it. The
 * lookup test sends the same path through several overloads and expects the same instance back.
 * The last two tests cover the null and emptiness checks, including cases a plain reference or
 * count check would get wrong.
 */
using System.Collections;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.ui;

/// <summary>The static helpers the scripts call on interface objects: grey-out, lookup by path, emptiness and null tests.</summary>
public sealed class UIHelperTests : ShellEngineTestBase
{
    private static SceneObject Node(string name, Transform? parent = null) => new(name, parent, typeof(RectTransform));

    [Fact]
    public void Gray_cascades_to_active_descendants_only_and_a_null_material_restores_the_default()
    {
        var root = Node("Button");
        var image = root.AddComponent<Image>();
        var button = root.AddComponent<Button>();
        var label = Node("Label", root.transform).AddComponent<Text>();
        // Switched off before any greying, so its still-null material later shows that the cascade
        // passed it by.
        var hidden = Node("Hidden", root.transform);
        var hiddenImage = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var grey = Material.greyMaterial;

        button.SetGray(grey, isCascadeChild: true);
        Assert.Same(grey, image.material);
        Assert.Same(grey, label.material);
        Assert.Null(hiddenImage.material);

        button.SetGray(null, isCascadeChild: true);
        Assert.Null(image.material);
        Assert.Null(label.material);
        // The material property reads null once cleared; the fallback to the default shows up in
        // materialForRendering.
        Assert.Same(Material.defaultUIMaterial, image.materialForRendering);

        // Without cascading only the target's own graphic changes.
        label.SetGray(grey, isCascadeChild: false);
        // Both materials were cleared above, so a null on the parent image shows that greying a
        // child does not climb upwards.
        Assert.Same(grey, label.material);
        Assert.Null(image.material);
        image.SetGray(grey, isCascadeChild: false);
        Assert.Same(grey, image.material);
    }

    [Fact]
    public void Gray_of_a_button_uses_its_target_graphic_even_on_another_object()
    {
        var root = Node("Button");
        var button = root.AddComponent<Button>();
        // The button's own object carries no graphic and cascading is off, so targetGraphic is the
        // one link that leads to this image.
        var face = Node("Face", root.transform).AddComponent<Image>();
        button.targetGraphic = face;

        button.SetGray(Material.greyMaterial, isCascadeChild: false);
        Assert.Same(Material.greyMaterial, face.material);
    }

    [Fact]
    public void Component_in_path_is_found_by_every_overload_and_a_missing_path_or_component_gives_null()
    {
        var root = Node("Panel");
        // The inner call makes Buttons under Panel and the outer one puts Ok beneath it. Paths
        // start below the object searched, so Panel itself is not part of "Buttons/Ok".
        var ok = Node("Ok", Node("Buttons", root.transform).transform);
        var image = ok.AddComponent<Image>();
        var rootTransform = root.transform;
        // Sits on the root merely to be a component receiver, so the same relative paths apply to
        // it.
        var component = root.AddComponent<CanvasGroup>();

        Assert.Same(image, rootTransform.GetComponentInPath("Buttons/Ok", "Image"));
        Assert.Same(image, root.GetComponentInPath("Buttons/Ok", "Orvix.UI.Image"));
        Assert.Same(image, component.GetComponentInPath("Buttons/Ok", "Image"));
        Assert.Same(image, component.GetComponentInPath("Buttons/Ok", typeof(Image)));
        Assert.Same(image, rootTransform.GetComponentInPath<Image>("Buttons/Ok"));

        // A base type's name finds the component as the typed lookup does.
        Assert.Same(image, rootTransform.GetComponentInPath("Buttons/Ok", "Graphic"));
        Assert.Same(image, component.GetComponentInPath("Buttons/Ok", typeof(Graphic)));

        // Three ways to miss: an absent last step, a name that exists but is not a direct child,
        // and a step beyond a leaf.
        foreach (var missing in new[] { "Buttons/Cancel", "Ok", "Buttons/Ok/Deeper" })
        {
            Assert.Null(rootTransform.GetComponentInPath(missing, "Image"));
            Assert.Null(root.GetComponentInPath(missing, "Image"));
            Assert.Null(component.GetComponentInPath(missing, typeof(Image)));
            Assert.Null(rootTransform.GetComponentInPath<Image>(missing));
        }

        // Here the path resolves and the component is what is missing.
        Assert.Null(rootTransform.GetComponentInPath("Buttons/Ok", "Text"));
        Assert.Null(rootTransform.GetComponentInPath<Text>("Buttons/Ok"));
        Assert.Throws<ArgumentNullException>(() => rootTransform.GetComponentInPath(null!, "Image"));
    }

    [Fact]
    public void Null_or_empty_covers_absent_sized_and_lazy_collections()
    {
        List<int>? absent = null;
        Assert.True(absent.IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new List<int> { 1 }.IsNullOrEmpty());
        Assert.True(Array.Empty<string>().IsNullOrEmpty());
        Assert.True(new Dictionary<string, int>().IsNullOrEmpty());
        Assert.False(new HashSet<int> { 3 }.IsNullOrEmpty());
        // Where yields an iterator with no stored count, so the answer has to come from
        // enumerating it.
        Assert.True(Enumerable.Empty<int>().Where(i => i > 0).IsNullOrEmpty());
        // The cast to the non-generic interface selects the other overload, which has to accept
        // null too.
        Assert.True(((IEnumerable?)null).IsNullOrEmpty());
        Assert.True(new ArrayList().IsNullOrEmpty());
        Assert.False(((IEnumerable)new[] { 1 }).IsNullOrEmpty());

        // A lazy sequence is asked for one element, so even an endless one answers.
        Assert.False(Endless().IsNullOrEmpty());
        Assert.False(((IEnumerable)Endless()).IsNullOrEmpty());
    }

    [Fact]
    public void Is_null_sees_destroyed_engine_objects_but_not_live_ones_or_plain_values()
    {
        var live = new SceneObject("Live");
        var gone = new SceneObject("Gone");
        var component = gone.AddComponent<CanvasGroup>();
        // Both locals keep their references after this call, so a bare comparison of references
        // would still report them as present.
        EngineObject.DestroyImmediate(gone);

        Assert.True(((object?)null).IsNull());
        Assert.True(gone.IsNull());
        Assert.True(component.IsNull());
        Assert.False(live.IsNull());
        Assert.False("text".IsNull());
        Assert.False(Vector3.One.IsNull());
    }

    /// <summary>
    /// The loop has no end condition, so a helper that counted the elements would hang here instead
    /// of failing.
    /// </summary>
    private static IEnumerable<int> Endless()
    {
        for (var i = 0; ; i++)
        {
            yield return i;
        }
    }
}
