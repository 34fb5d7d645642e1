namespace Orvix.Tweening;

/// <summary>Anything with a tint (UI graphics); <see cref="TweenExtensions.TweenColor"/> animates it.</summary>
public interface IColored
{
    Color color { get; set; }
}
