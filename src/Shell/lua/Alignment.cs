namespace Runtime;

/// <summary>Where in the viewport a scroll puts its item.</summary>
public enum Alignment
{
    Upper = 0,
    Middle = 1,
    Lower = 2,
}
