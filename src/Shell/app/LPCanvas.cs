using System.Numerics;
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Fits its canvas's reference resolution to the game's orientation.</summary>
public class LPCanvas : Behaviour
{
    public CanvasScaler? scaler;

    // Fitting the canvas is the routine path of every start, so its lines are information: an error here would
    // make a healthy start look broken to anyone reading the log. Only a canvas without a scaler is an error.
    protected override void Awake()
    {
        scaler = GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            Log.Error("LPCanvas on \"" + sceneObject.name + "\" has no canvas scaler.");
            return;
        }

        if (LPControl.singleton.IsLandscape())
        {
            Log.Info("cs scaler.matchWidthOrHeight = 1.0f;");
            scaler.referenceResolution = new Vector2(1280, 720);
            scaler.matchWidthOrHeight = 1f;
        }
        else
        {
            Log.Info("cs scaler.matchWidthOrHeight = .0f;");
            scaler.referenceResolution = new Vector2(720, 1280);
            scaler.matchWidthOrHeight = 0f;
        }

        Log.Info("cs over");
    }
}
