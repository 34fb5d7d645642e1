namespace Runtime;

internal static class AlignmentPositions
{
    /// <summary>The viewport position of an alignment: 0 start, 0.5 middle, 1 end; any other value is the middle.</summary>
    public static float Of(Alignment alignment) => alignment switch
    {
        Alignment.Upper => 0f,
        Alignment.Lower => 1f,
        _ => 0.5f,
    };
}
