using System.Numerics;

namespace Orvix.UI;

/// <summary>One graphic under a pointer, with where and in which layer it was hit.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public Graphic? graphic;

    /// <summary>Distance from the camera for camera and world canvases; 0 for overlays.</summary>
    public float distance;

    /// <summary>Position in the hit order (0 is frontmost).</summary>
    public int index;

    /// <summary>Drawing position within its canvas layer (higher is drawn later, so in front).</summary>
    public int depth;

    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;
    public Camera? eventCamera;

    public readonly bool isValid => sceneObject is not null;

    public void Clear() => this = default;
}
