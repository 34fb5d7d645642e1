using System.Numerics;

namespace Orvix;

/// <summary>One pointer as of this frame; positions in screen pixels, origin top-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
