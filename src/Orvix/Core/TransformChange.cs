namespace Orvix;

/// <summary>What changed on a transform, passed to <see cref="Transform.OnTransformChanged"/>.</summary>
[Flags]
public enum TransformChange
{
    None = 0,

    /// <summary>Local position, rotation or scale of this transform.</summary>
    Local = 1,

    /// <summary>An ancestor moved, so the world matrix changed while the local values did not.</summary>
    World = 2,

    /// <summary>The transform got a new parent.</summary>
    Parent = 4,

    /// <summary>A child was added, removed or reordered.</summary>
    Children = 8,

    /// <summary>This transform's own sibling index changed.</summary>
    SiblingIndex = 16,
}
