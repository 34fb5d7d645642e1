using Orvix;

namespace Runtime;

/// <summary>A slot type for a window host; it has no behaviour of its own.</summary>
public class Windows : Behaviour
{
}
