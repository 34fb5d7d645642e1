using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Keeps its object turned the way the main camera looks, so it always faces the viewer square on.</summary>
public sealed class Billboard : Behaviour
{
    /// <summary>The main camera as of the first frame.</summary>
    public Camera? camera;

    protected override void Start()
    {
        base.Start();
        camera = Camera.main;
    }

    protected override void Update()
    {
        base.Update();
        if (camera is null || !IsAlive(camera))
        {
            return;
        }

        var view = camera.transform;
        transform.LookAt(transform.position + view.forward, view.up);
    }
}
