/*
 * Checks the camera's projection in both directions and two places where it meets the UI: a canvas
 * laid out in camera space and the mesh a graphic hands to the renderer. Expected numbers come
 * from a 720 by 1280 screen whose pixel Y grows downwards. Canvas tests call Step before they read
 * corners, hits or draws, since layout and drawing happen there.
 */
using System.Numerics;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class CameraTests : UITestBase
{
    [Fact]
    public void Perspective_camera_maps_world_to_screen_and_back()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.tag = "MainCamera";
        camera.transform.position = new Vector3(0f, 0f, -10f);
        Assert.Same(camera, Camera.main);
        Assert.Equal(720f / 1280f, camera.aspect, 5);

        // The world origin lies on the camera's axis and so lands at the screen's centre. Z is the
        // distance in front of the camera: 0 - (-10) = 10.
        Assert.Equal(new Vector3(360f, 640f, 10f), camera.WorldToScreenPoint(Vector3.Zero));
        // At distance 10, a view 60 degrees high reaches 10 * tan(30°), about 5.77, above the
        // axis. That point must fall on the top edge, pixel Y 0.
        var top = camera.WorldToScreenPoint(new Vector3(0f, 10f * MathF.Tan(MathF.PI / 6f), 0f));
        Assert.Equal(0f, top.Y, 3);

        // Z carries the depth of 25 into the world and back; without it a screen point would stand
        // for a whole ray.
        var back = camera.ScreenToWorldPoint(new Vector3(100f, 200f, 25f));
        var again = camera.WorldToScreenPoint(back);
        Assert.Equal(100f, again.X, 2);
        Assert.Equal(200f, again.Y, 2);
        Assert.Equal(25f, again.Z, 3);

        camera.transform.position = new Vector3(5f, 0f, 0f);
        // The target is (15, 0, 10), seen from (5, 0, 0) in direction (10, 0, 10), so forward X is
        // about 0.7071.
        camera.LookAt(new Vector3(5f, 0f, 10f) + new Vector3(10f, 0f, 0f));
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 0f, 1f)).X, camera.transform.forward.X, 4);
    }

    [Fact]
    public void A_camera_space_canvas_fills_the_view_and_pointer_hits_land_on_it()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var system = CreateEventSystem();
        var canvas = CreateCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 50f;
        var image = Add<Image>(canvas.transform, "Target", new Vector2(200f, 300f), new Vector2(100f, 100f));
        Step();

        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        // Corner 1 is the top left and corner 3 the bottom right, so they must project to pixel
        // (0, 0) and to X 720.
        Assert.Equal(0f, camera.WorldToScreenPoint(corners[1]).X, 2);
        Assert.Equal(0f, camera.WorldToScreenPoint(corners[1]).Y, 2);
        Assert.Equal(720f, camera.WorldToScreenPoint(corners[3]).X, 2);

        var results = new List<RaycastResult>();
        system.RaycastAll(new PointerEventData(system) { position = Screen(220f, 310f) }, results);
        Assert.Same(image.sceneObject, results.Single().sceneObject);
        Assert.Same(camera, results[0].eventCamera);
        // The image is centred on (200, 300), so a pointer at (220, 310) is at (20, 10) in its own
        // space.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(image.rectTransform, Screen(220f, 310f), camera, out var local));
        Assert.Equal(20f, local.X, 2);
        Assert.Equal(10f, local.Y, 2);
    }

    [Fact]
    public void Mesh_effects_rewrite_the_vertices_a_graphic_draws()
    {
        var canvas = CreateCanvas();
        var image = Add<Image>(canvas.transform, "Tinted", Vector2.Zero, new Vector2(10f, 10f));
        image.sceneObject.AddComponent<Redden>();
        Step();

        var draw = ((Orvix.Rendering.HeadlessRenderer)Engine.Renderer).Draws.Single();
        // Two red and two white corners average to full red with green and blue at one half.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), draw.Color);
    }

    /// <summary>Turns the top two vertices red: the quad's one tint is the average of its four.</summary>
    public sealed class Redden : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var vertex = default(UIVertex);
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                // Reads the whole vertex, changes its colour and writes it back, so position and
                // texture coordinates stay as the graphic made them.
                vh.PopulateUIVertex(ref vertex, i);
                vertex.color = i % 4 is 1 or 2 ? new Color32(255, 0, 0, 255) : new Color32(255, 255, 255, 255);
                vh.SetUIVertex(vertex, i);
            }
        }
    }
}
