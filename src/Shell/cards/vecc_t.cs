namespace Runtime;

/// <summary>An ordered list of card integers; the scripts pass cards in it and the calculator keeps every hand in it.</summary>
public class vecc_t : List<int>
{
    public vecc_t()
    {
    }

    public vecc_t(vecc_t v)
        : base(v)
    {
    }
}
