/*
 * Drives the upgrade screen's error prompt with queued pointer events, and checks that the
 * packaged scenes have what the start-up needs. The prompt tests point the configuration at
 * addresses that fail, step until ErrorPrompt appears, and then use Tap to press a button. The
 * scene tests load the layout files directly and look at the event system and the pictures, while
 * the last test keeps their list of scenes equal to the folder's contents.
 */
using System.Numerics;
using Orvix;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.Upgrade;

/// <summary>The upgrade screen as a finger meets it: its prompts answer presses that arrive through the input queue.</summary>
public sealed class UpgradeScreenPointerTests : ResUpgradeTestBase
{
    [Fact]
    public void Retry_on_the_error_prompt_pressed_with_a_finger_runs_the_flow_again()
    {
        Configure(true, Server.BaseUrl + "/missing", Server.BaseUrl + "/gone");
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);
        // Kept so that the prompt raised by the second run can be told from this one by reference.
        var first = ErrorPrompt!;
        Step();

        Tap(first.btnRetry!);
        Assert.True(first.IsDestroyed);
        StepUntil(() => ErrorPrompt is { } again && !ReferenceEquals(again, first));
        // One log line per run: the first start and the retry make two.
        Assert.Equal(2, Captured.Entries.Count(e => e.Message.Contains("<color=green>开始热更资源下载</color>", StringComparison.Ordinal)));
    }

    [Fact]
    public void Exit_on_the_error_prompt_pressed_with_a_finger_quits()
    {
        var quits = new List<int>();
        // The handler records the exit code instead of ending the test process; the expected code
        // is 0.
        Application.QuitHandler = quits.Add;
        Configure(true, Server.BaseUrl + "/missing", Server.BaseUrl + "/gone");
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);
        Step();

        Tap(ErrorPrompt!.btnExit!);
        Assert.Equal([0], quits);
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("Upgrade")]
    public void Every_packaged_scene_carries_an_event_system(string scene)
    {
        var path = Path.Combine(PackagedFolder, "Scenes", scene + ".json");
        Orvix.Assets.LayoutSerializer.Load(File.ReadAllText(path), scene);
        Step();

        Assert.NotNull(EventSystem.current);
        Assert.True(EventSystem.current!.isActiveAndEnabled);
    }

    // A picture-less image draws a plain rectangle: the start-up screens would show grey boxes for a logo.
    [Theory]
    [InlineData("Splash", "Splash/Logo", "portraitIcon")]
    [InlineData("Upgrade", "Canvas/Portrait/Image_Back", null)]
    [InlineData("Upgrade", "Canvas/Portrait/Image_Circle", null)]
    public void The_start_up_screens_pictures_are_packaged(string scene, string path, string? field)
    {
        var root = Orvix.Assets.LayoutSerializer.Load(File.ReadAllText(Path.Combine(PackagedFolder, "Scenes", scene + ".json")), scene);
        // Find starts below the root, so the root's own name is cut off:
        // "Canvas/Portrait/Image_Back" is looked up as "Portrait/Image_Back".
        var image = root.transform.Find(path[(path.IndexOf('/', StringComparison.Ordinal) + 1)..])!.sceneObject.GetComponent<Image>()!;
        var sprite = field is null ? image.sprite : root.GetComponentInChildren<SplashController>()!.portraitIcon;

        Assert.NotNull(sprite);
        Assert.True(sprite!.texture.width >= 100, path + " shows a picture " + sprite.texture.width + " pixels wide");
    }

    [Fact]
    public void Every_packaged_scene_is_in_the_list_above()
    {
        // A new scene file fails here until it is added to this list, a reminder to add it to the
        // scene cases above too.
        var scenes = Directory.GetFiles(Path.Combine(PackagedFolder, "Scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(["Splash", "Upgrade"], scenes);
    }

    /// <summary>A press and a release at the button's centre, each in its own frame, as the window delivers them.</summary>
    private void Tap(Button button)
    {
        var corners = new Vector3[4];
        ((RectTransform)button.transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so half their sum is the centre of the
        // rectangle.
        var centre = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
        Engine.Input.Enqueue(InputEvent.PointerDown(0, centre));
        Step();
        Engine.Input.Enqueue(InputEvent.PointerUp(0, centre));
        Step();
    }
}
