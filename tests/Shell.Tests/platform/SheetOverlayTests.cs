/*
 * Measures the overlay windows after a frame to check that text and panels fit. One test lays out
 * a sheet with messages of different lengths and compares the message box with the title, the
 * buttons and the text's own lines. The other shows a sheet and the image picker together on
 * several screen sizes and projects their panels to screen points. The helpers at the end turn a
 * rectangle into world corners, so heights of different elements can be compared directly.
 */
using System.Numerics;
using Orvix.DeviceHost.Overlay;
using Orvix.UI;
using Shell.Tests.App;

namespace Shell.Tests.Platform;

/// <summary>The phone's system sheet shows its whole message, however the message wraps, above its buttons.</summary>
public sealed class SheetOverlayTests : ShellEngineTestBase
{
    private const string Sheet = "TestSheet";

    // The store's and the share sheet's messages as the game makes them: an order id and a link are single words
    // longer than a line.
    [Theory]
    [InlineData("coins_1000\norder guest-3e11bc12a298b493f0e8e4e5a4f49f2f996f6822-1798138015-1")]
    [InlineData("https://orvix.example/invite?from=guest-3e11bc12a298b493f0e8e4e5a4f49f2f996f6822")]
    [InlineData("one line")]
    public void The_message_is_laid_out_whole_between_the_title_and_the_first_button(string message)
    {
        var cancel = new SheetChoice("Cancel", "Cancel", string.Empty, () => { });
        SheetOverlay.Show(Sheet, "Google Play", message, [new SheetChoice("Buy", "Buy", "detail", () => { }), cancel], cancel);
        // The sizes below are read only after a frame has passed, so the new sheet has been laid
        // out.
        Step();

        var panel = OverlayLayer.Root.Find(Sheet)!.Find("Panel")!;
        var label = panel.Find("Message")!.sceneObject.GetComponent<Text>()!;
        var box = label.rectTransform.rect;
        Assert.True(label.preferredHeight <= box.height, $"the message needs {label.preferredHeight} units and has {box.height}");
        // Line positions are measured downwards from the top of the box, so the last line's top
        // plus its height must stay within the box height.
        var lastLine = label.lines[^1];
        Assert.True(lastLine.Top + lastLine.Height <= box.height, $"the last line ends at {lastLine.Top + lastLine.Height} of {box.height}");
        // Whitespace draws no glyph, so "one line" must show 7. A smaller number would mean that
        // part of the message was cut off.
        Assert.Equal(message.Count(c => !char.IsWhiteSpace(c)), label.visibleGlyphCount);

        // World y grows upwards, so "above" means that the upper element's bottom is not lower
        // than the next one's top.
        Assert.True(Bottom((RectTransform)panel.Find("Title")!) >= Top(label.rectTransform));
        Assert.True(Bottom(label.rectTransform) >= Top((RectTransform)panel.Find("Buy")!));
        Assert.True(Bottom((RectTransform)panel.Find("Cancel")!) >= Bottom((RectTransform)panel));
    }

    // Held sideways the screen is shorter than the portrait frame the phone's windows are drawn for: the sheet and the
    // picker must still lie wholly on the screen.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(1080, 2400)]
    [InlineData(1200, 1600)]
    public void The_phones_windows_lie_wholly_on_screens_of_any_shape(int width, int height)
    {
        // Set before the windows are shown, so they are laid out for this screen.
        Orvix.Screen.SetSize(width, height);
        var cancel = new SheetChoice("Cancel", "Cancel", string.Empty, () => { });
        SheetOverlay.Show(Sheet, "Share on Facebook", "https://orvix.example/invite?from=guest-3e11bc12a298b493f0e8e4e5a4f49f2f996f6822",
            [new SheetChoice("Post", "Post", "as the signed-in account", () => { }), new SheetChoice("Fail", "Post without a connection", "the post fails", () => { }), cancel], cancel);
        ImagePickerOverlay.Show([], _ => { });
        Step();

        foreach (var window in new[] { Sheet, ImagePickerOverlay.ObjectName })
        {
            var corners = Corners((RectTransform)OverlayLayer.Root.Find(window)!.Find("Panel")!);
            // Corner 0 is the bottom left and corner 2 the top right; for an upright rectangle
            // these two bound the whole panel.
            var low = Orvix.UI.RectTransformUtility.WorldToScreenPoint(null, corners[0]);
            var high = Orvix.UI.RectTransformUtility.WorldToScreenPoint(null, corners[2]);
            foreach (var point in new[] { low, high })
            {
                // Half a pixel is allowed for rounding: on a 1280 wide screen, x may run from -0.5
                // to 1280.5.
                Assert.True(point.X >= -0.5f && point.X <= width + 0.5f && point.Y >= -0.5f && point.Y <= height + 0.5f,
                    $"{window} reaches {point} on a {width} x {height} screen");
            }
        }
    }

    private static float Top(RectTransform rect) => Corners(rect)[1].Y;

    private static float Bottom(RectTransform rect) => Corners(rect)[0].Y;

    /// <summary>
    /// GetWorldCorners fills the array clockwise from the bottom left, which is why Top reads index
    /// 1 and Bottom index 0.
    /// </summary>
    private static Vector3[] Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }
}
