namespace Orvix.UI;

/// <summary>A component that limits drawing and ray hits of everything below it to its rectangle.</summary>
internal interface IClipper
{
    /// <summary>Whether it clips now (masks can be switched off).</summary>
    bool IsClipping { get; }
}
