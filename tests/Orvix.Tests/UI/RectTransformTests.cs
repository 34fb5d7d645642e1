/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and sizeDelta into a rect and
 * a local position, and how that follows changes of the parent. Most tests build a small parent
 * and child by hand and compare with numbers worked out from the parent's size. The scaler test
 * resizes the screen and checks the canvas's scale factor, its size and its world corners. Probe
 * counts size notifications for the test that resizes a grandparent.
 */
using System.Numerics;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class RectTransformTests : UITestBase
{
    /// <summary>
    /// In the second row the anchor is the parent's bottom left corner, (-200, -100) from its
    /// centre, and adding (10, 20) gives (-190, -80). In the fifth the anchors span the parent, so
    /// sizeDelta is added to its size: 400 - 20 = 380 and 200 - 40 = 160.
    /// </summary>
    [Theory]
    // In a 400 x 200 parent around its centre: anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, local position.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 0f, 0f, 100f, 50f, -190f, -80f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 100f, 50f, -100f, -50f, 100f, 50f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, -20f, -40f, 0f, 0f, 380f, 160f, -200f, -100f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 0f, 30f, 0f, 30f, 0f, -15f, 400f, 30f, -200f, 30f)]
    public void Places_child_from_anchors_pivot_position_and_size(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h, float localX, float localY)
    {
        var parent = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400f, 200f);
        var child = Add<RectTransform>(parent, "Child", Vector2.Zero, Vector2.Zero);

        child.SetPlacement(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(posX, posY), new Vector2(sizeX, sizeY), new Vector2(pivotX, pivotY));

        // The rect is measured from the child's own pivot: a width of 100 with pivot 0.5 starts at
        // -50, with pivot 1 at -100.
        Assert.Equal(new Rect(x, y, w, h), child.rect);
        Assert.Equal(new Vector2(localX, localY), new Vector2(child.localPosition.X, child.localPosition.Y));
    }

    [Fact]
    public void Stretched_children_follow_their_parent_through_two_levels_and_hear_about_it()
    {
        var root = (RectTransform)new SceneObject("Root", typeof(RectTransform)).transform;
        root.sizeDelta = new Vector2(300f, 300f);
        var middle = Add<RectTransform>(root, "Middle", Vector2.Zero, Vector2.Zero);
        middle.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20f, -20f), new Vector2(0.5f, 0.5f));
        var leaf = Add<Probe>(middle, "Leaf", Vector2.Zero, Vector2.Zero);
        var leafRect = (RectTransform)leaf.transform;
        leafRect.SetPlacement(new Vector2(0f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(0f, 0f));
        // Placing the leaf may already have notified it, so the count starts again just before the
        // change under test.
        leaf.Changes = 0;

        root.sizeDelta = new Vector2(500f, 100f);

        // Middle is 500 - 20 by 100 - 20. The leaf takes the left half of that, 240 by 80, and its
        // pivot lies on middle's bottom left corner, at (-240, -40) from the centre.
        Assert.Equal(new Vector2(480f, 80f), middle.rect.size);
        Assert.Equal(new Vector2(240f, 80f), leafRect.rect.size);
        Assert.Equal(new Vector2(-240f, -40f), new Vector2(leafRect.localPosition.X, leafRect.localPosition.Y));
        // Only that the leaf hears of the change is fixed here, not how many times.
        Assert.True(leaf.Changes >= 1);
    }

    [Fact]
    public void Offsets_size_and_world_corners_agree()
    {
        var parent = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(200f, 100f);
        parent.localPosition = new Vector3(1000f, 500f, 0f);
        parent.localScale = new Vector3(2f, 2f, 1f);
        var child = Add<RectTransform>(parent, "Child", Vector2.Zero, Vector2.Zero);
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        // Offsets are the distances of the child's corners from its anchors, so the size is 200 -
        // 10 - 30 = 160 by 100 - 5 - 15 = 80.
        child.offsetMin = new Vector2(10f, 5f);
        child.offsetMax = new Vector2(-30f, -15f);

        Assert.Equal(new Vector2(160f, 80f), child.rect.size);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right. In the parent's space they are
        // (-90, -45) and (70, 35); the scale of 2 and the parent's position are then applied.
        Assert.Equal(new Vector3(1000f + (2f * -90f), 500f + (2f * -45f), 0f), corners[0]);
        Assert.Equal(new Vector3(1000f + (2f * 70f), 500f + (2f * 35f), 0f), corners[2]);

        // The anchors stay stretched across 200, so a width of 50 has to come from a negative
        // sizeDelta of -150.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50f);
        Assert.Equal(50f, child.rect.width);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        var parent = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(200f, 100f);
        var child = Add<RectTransform>(parent, "Child", Vector2.Zero, new Vector2(10f, 10f));
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.localPosition = new Vector3(-50f, 0f, 3f);

        // The anchor is at (-100, -50) from the parent's centre, and (-50, 0) lies (50, 50) from
        // it. Widening the parent to 400 moves the anchor to -200, so the child lands at -150
        // while its Z is kept.
        Assert.Equal(new Vector2(50f, 50f), child.anchoredPosition);
        parent.sizeDelta = new Vector2(400f, 100f);
        Assert.Equal(-150f, child.localPosition.X);
        Assert.Equal(3f, child.localPosition.Z);
    }

    /// <summary>
    /// At 1080 x 2400 the width gives 1080 / 720 = 1.5 and the height 2400 / 1280 = 1.875. The last
    /// row has ratios 2 and 0.5; halfway between them gives 1 only when they are blended on a
    /// logarithmic scale, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    // screen, reference 720 x 1280; match 0 follows the width, 1 the height
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1080, 2400, 0f, 1.5f)]
    [InlineData(1080, 2400, 1f, 1.875f)]
    [InlineData(1200, 1600, 0f, 1.6666666f)]
    [InlineData(1200, 1600, 1f, 1.25f)]
    [InlineData(2400, 1080, 0f, 3.3333333f)]
    [InlineData(2400, 1080, 1f, 0.84375f)]
    [InlineData(1440, 640, 0.5f, 1f)]
    public void Scaler_matches_width_or_height(int width, int height, float match, float factor)
    {
        Orvix.Screen.SetSize(width, height);
        Step();
        var canvas = CreateCanvas();
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720f, 1280f);
        scaler.matchWidthOrHeight = match;
        Step();

        Assert.Equal(factor, canvas.scaleFactor, 4);
        // In its own units the canvas measures the screen divided by the factor: 1080 x 2400 at
        // 1.5 is 720 x 1600. The world corners below still span the screen in pixels.
        Assert.Equal(width / factor, canvas.rectTransform.rect.width, 2);
        Assert.Equal(height / factor, canvas.rectTransform.rect.height, 2);
        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        Assert.Equal(Vector3.Zero, corners[0], new Vector3Tolerance(0.01f));
        Assert.Equal(new Vector3(width, height, 0f), corners[2], new Vector3Tolerance(0.01f));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    public sealed class Probe : UIBehaviour
    {
        public int Changes { get; set; }

        protected override void OnRectTransformDimensionsChange() => Changes++;
    }
}
