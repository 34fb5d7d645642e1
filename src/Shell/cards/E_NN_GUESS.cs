namespace Runtime;

/// <summary>Class of a two-card starting hand. There is deliberately no member with the value 0.</summary>
public enum E_NN_GUESS
{
    NN_GUESS_INVALID = -1,
    NN_GUESS_1A = 1,
    NN_GUESS_1P = 2,
    NN_GUESS_AA = 3,
}
