namespace Orvix.Tweening;

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation; a 360° turn ends where it started and does not move.</summary>
    Fast,

    /// <summary>The Euler angles are animated as numbers, so 0 to 360 about z is one full turn.</summary>
    FullTurn,
}
