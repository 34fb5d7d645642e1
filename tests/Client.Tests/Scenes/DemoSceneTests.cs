/*
 * Loads the demo scene into the headless engine and checks the draw calls it records instead of
 * pixels. Load adds the render pass and then steps one frame, because the draw list has nothing of
 * the scene to show until a frame has run. One test checks order, colours and the picture's
 * placement; the other follows the spinner through a whole turn.
 */
using System.Numerics;
using Orvix.Client.Scenes;
using Orvix.Rendering;

namespace Client.Tests.Scenes;

public sealed class DemoSceneTests : EngineTestBase
{
    [Fact]
    public void Demo_draws_its_panels_picture_and_spinner_back_to_front()
    {
        var headless = (HeadlessRenderer)Engine.Renderer;
        Load();

        var draws = headless.Draws;
        Assert.Equal(7, draws.Count);
        // The list order is the draw order: background 0, header 1, panels 2 to 4, the
        // white-tinted picture 5 and the spinner 6. That is why the picture is read at index 5
        // below.
        Assert.Equal(
            [DemoScene.Background, DemoScene.Header, .. DemoScene.Panels, Color.white, DemoScene.SpinnerColor],
            draws.Select(d => d.Color));
        Assert.Single(draws, d => d.Texture.IsValid);
        Assert.True(headless.HasTexture(draws[5].Texture));
        // The picture's unit square lands exactly on its rectangle.
        var picture = DemoScene.PictureRect;
        Assert.Equal(picture.min, Vector2.Transform(Vector2.Zero, draws[5].Transform));
        Assert.Equal(picture.max, Vector2.Transform(Vector2.One, draws[5].Transform));
    }

    [Fact]
    public void A_looping_tween_turns_the_spinner_steadily_about_its_centre()
    {
        var headless = (HeadlessRenderer)Engine.Renderer;
        Load();
        var spinner = SceneObject.Find("Demo/Spinner")!;

        // Each quarter of the turn time adds a quarter turn, the same amount each time (linear, not eased), round and
        // round: a whole turn later the square is back where it was.
        var angles = new List<float> { spinner.transform.localEulerAngles.Z };
        foreach (var seconds in new[] { DemoScene.SecondsPerTurn / 4, DemoScene.SecondsPerTurn / 4, DemoScene.SecondsPerTurn / 2 })
        {
            Step(seconds / 10, frames: 10);
            angles.Add(spinner.transform.localEulerAngles.Z);
            // The spinner is drawn last, and (0.5, 0.5) is the middle of its unit square, the one
            // point that a turn about the centre must leave in place.
            var centre = Vector2.Transform(new Vector2(0.5f), headless.Draws[^1].Transform);
            Assert.Equal(DemoScene.SpinnerCentre.X, centre.X, 3);
            Assert.Equal(DemoScene.SpinnerCentre.Y, centre.Y, 3);
        }

        // Gives the forward turn in the range 0 to 360, even across the wrap: from 350 to 80 is
        // -270, plus 360 is 90.
        static float Turned(float from, float to) => ((to - from) % 360f + 360f) % 360f;
        Assert.Equal(90f, Turned(angles[0], angles[1]), 1);
        Assert.Equal(90f, Turned(angles[1], angles[2]), 1);
        var whole = Turned(angles[0], angles[3]);
        // Rounding can leave the angle a hair short of a full turn, which Turned reports as nearly
        // 360 and not 0, so both ends are accepted.
        Assert.True(whole is < 0.1f or > 359.9f, "a whole turn brings it back round, not " + whole + " degrees on");
    }

    private void Load()
    {
        BuiltInScenes.RegisterAll();
        SceneManager.LoadScene("demo");
        Engine.AddRenderPass(new FlatQuadPass());
        Step();
    }
}
