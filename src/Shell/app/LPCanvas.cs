/*
 * Picks a 1280x720 or 720x1280 reference resolution for the canvas scaler on the same scene
 * object, asking LPControl which orientation is wanted. The choice is made once, in Awake, so a
 * later SetLandscape or SetPortrait does not reach a canvas that is already awake.
 */
using System.Numerics;
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Fits its canvas's reference resolution to the game's orientation.</summary>
public class LPCanvas : Behaviour
{
    public CanvasScaler? scaler;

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
            Log.Error("cs scaler.matchWidthOrHeight = 1.0f;");
            scaler.referenceResolution = new Vector2(1280, 720);
            scaler.matchWidthOrHeight = 1f;
        }
        else
        {
            Log.Error("cs scaler.matchWidthOrHeight = .0f;");
            scaler.referenceResolution = new Vector2(720, 1280);
            scaler.matchWidthOrHeight = 0f;
        }

        Log.Error("cs over");
    }
}
