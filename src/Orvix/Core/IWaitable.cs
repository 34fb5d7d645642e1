namespace Orvix;

/// <summary>Anything a frame task can yield to wait for: it resumes on the first frame on which <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
