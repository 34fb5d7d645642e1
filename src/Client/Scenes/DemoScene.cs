using System.Numerics;
using Orvix.Assets;
using Orvix.Tweening;

namespace Orvix.Client.Scenes;

/// <summary>
/// The scene the client shows by default: a header band, three coloured panels, a generated picture and a square
/// kept turning by a tween. It needs no packaged content, so a fresh clone shows it; tests look for its colours.
/// </summary>
public sealed class DemoScene : IBuiltInScene
{
    public static readonly Color Background = new(0.08f, 0.10f, 0.16f);
    public static readonly Color Header = new(0.10f, 0.55f, 0.60f);
    public static readonly Color[] Panels = [new(0.85f, 0.25f, 0.25f), new(0.95f, 0.75f, 0.20f), new(0.25f, 0.70f, 0.35f)];
    public static readonly Color SpinnerColor = new(1.00f, 0.50f, 0.10f);

    /// <summary>Where the picture, the panels and the spinner sit, in design pixels (for tests that probe them).</summary>
    public static readonly Rect PictureRect = new(232f, 600f, 256f, 256f);
    public static readonly Vector2 SpinnerCentre = new(360f, 1060f);
    public const float SpinnerSize = 160f;
    public const float SecondsPerTurn = 2f;

    public static Rect PanelRect(int index) => new(30f + (index * 230f), 250f, 200f, 280f);

    public string Name => "demo";

    public void Build(Scene scene)
    {
        var root = new SceneObject("Demo");
        Quad(root, "Background", new Rect(0f, 0f, 720f, 1280f), Background);
        Quad(root, "Header", new Rect(0f, 0f, 720f, 180f), Header);
        for (var i = 0; i < Panels.Length; i++)
        {
            Quad(root, "Panel" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), PanelRect(i), Panels[i]);
        }

        var picture = Quad(root, "Picture", PictureRect, Color.white);
        picture.texture = Picture.Create(256);

        var spinner = new SceneObject("Spinner", root.transform);
        spinner.transform.localPosition = new Vector3(SpinnerCentre, 0f);
        var square = spinner.AddComponent<FlatQuad>();
        square.size = new Vector2(SpinnerSize);
        square.pivot = new Vector2(0.5f);
        square.color = SpinnerColor;
        spinner.transform.TweenLocalRotate(new Vector3(0f, 0f, 360f), SecondsPerTurn, RotateMode.FullTurn)
            .SetEase(Ease.Linear)
            .SetLoops(-1);
    }

    private static FlatQuad Quad(SceneObject parent, string name, Rect rect, Color color)
    {
        var sceneObject = new SceneObject(name, parent.transform);
        sceneObject.transform.localPosition = new Vector3(rect.x, rect.y, 0f);
        var quad = sceneObject.AddComponent<FlatQuad>();
        quad.size = rect.size;
        quad.color = color;
        return quad;
    }
}
