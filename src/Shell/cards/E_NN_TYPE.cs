namespace Runtime;

/// <summary>
/// Five-card hand types, weakest to strongest. The member names are part of the hash keys the calculator builds, so
/// they are spelled exactly as the game expects (including <c>NN_TYPT_INVALID</c> and the zero of <c>NN_TYPE_NN_N0</c>).
/// </summary>
public enum E_NN_TYPE
{
    NN_TYPT_INVALID = -1,
    NN_TYPE_NN_N0 = 0,
    NN_TYPE_NN_1P = 1,
    NN_TYPE_NN_2P = 2,
    NN_TYPE_NN_BOMB3 = 3,
    NN_TYPE_NN_STRAIGHT = 4,
    NN_TYPE_NN_SAMEKIND = 5,
    NN_TYPE_NN_HULU = 6,
    NN_TYPE_NN_BOMB4 = 7,
    NN_TYPE_NN_FLUSH = 8,
    NN_TYPE_NN_KING = 9,
}
