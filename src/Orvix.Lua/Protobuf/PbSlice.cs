namespace Orvix.Lua.Protobuf;

/// <summary>
/// The state of a pb.Slice: a private copy of the data and a stack of views, each a cursor and an inclusive
/// range (0-based here; the Lua side shows them 1-based).
/// </summary>
internal sealed class PbSlice
{
    public const int MaxLevels = 256;

    public byte[] Data { get; private set; } = [];

    private readonly List<(int Pos, int Start, int End)> saved = [];

    public int Position { get; set; }
    public int Start { get; private set; }
    public int End { get; private set; }

    public int Level => saved.Count + 1;

    public ReadOnlySpan<byte> Unread => Position < End ? Data.AsSpan(Position, End - Position) : default;

    public ReadOnlySpan<byte> View => Data.AsSpan(Start, End - Start);

    public void Reset(byte[] data, int start, int length)
    {
        Data = data;
        saved.Clear();
        Start = Position = start;
        End = start + length;
    }

    public void Enter(int start, int end)
    {
        saved.Add((Position, Start, End));
        Start = Position = start;
        End = end;
    }

    public void Leave(int count)
    {
        for (int i = 0; i < count && saved.Count > 0; i++)
        {
            (Position, Start, End) = saved[^1];
            saved.RemoveAt(saved.Count - 1);
        }
    }

    /// <summary>Level n's cursor and range (level 1 is the outermost; the last is the current view).</summary>
    public (int Pos, int Start, int End) At(int level) => level == Level ? (Position, Start, End) : saved[level - 1];
}
