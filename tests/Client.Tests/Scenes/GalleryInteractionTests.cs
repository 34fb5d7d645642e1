/*
 * Drives the gallery's widgets in one headless scene and reads each result from the component
 * found by its path under the canvas. The steps share that scene, so each starts from the state
 * the one before it left.
 */
using Orvix.Client.Scenes;
using Orvix.UI;

namespace Client.Tests.Scenes;

/// <summary>The gallery scene driven headless through the input queue, as the mouse drives it in the window.</summary>
public sealed class GalleryInteractionTests : UITestBase
{
    private static T Find<T>(string path)
        where T : Component =>
        SceneObject.Find("Canvas/" + path)!.GetComponent<T>()!;

    [Fact]
    public void The_gallery_answers_clicks_drags_and_the_dropdown()
    {
        SceneManager.RegisterScene("gallery", new GalleryScene().Build);
        SceneManager.LoadScene("gallery");
        Step();

        var counter = Find<Text>("ClickCount");
        Tap(Screen(-170f, 420f));
        Tap(Screen(-170f, 420f));
        Assert.Equal("已点击 2 次", counter.text);

        // This tap lands 80 units below the counting one and must leave the count at 2.
        Tap(Screen(-170f, 340f));
        Assert.Equal("已点击 2 次", counter.text);

        var slider = Find<Slider>("Slider");
        Press(Screen(-100f, 190f));
        Release(Screen(-100f, 190f));
        Assert.Equal(50f, slider.value);
        Assert.Equal("音量 50", Find<Text>("SliderValue").text);

        var list = Find<ScrollRect>("List");
        Press(Screen(0f, -130f));
        Move(Screen(0f, -110f));
        // The finger travels 110 units upwards in all; the check asks only for more than 50 and
        // does not pin the exact scroll distance.
        Move(Screen(0f, -20f));
        Release(Screen(0f, -20f));
        Assert.True(list.content!.anchoredPosition.Y > 50f);

        var dropdown = Find<Dropdown>("Language");
        Tap(Screen(-170f, 110f));
        Assert.True(dropdown.IsExpanded);
        // The sum comes to -4, which is 114 units below the tap that opened the list and has to
        // hit the 繁體中文 entry.
        Tap(Screen(-170f, 110f - 28f - 2f - 56f - 28f));
        Assert.Equal("繁體中文", dropdown.captionText!.text);
    }
}
