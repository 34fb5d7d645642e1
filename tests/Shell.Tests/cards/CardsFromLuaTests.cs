/*
 * Runs one Lua chunk that calls the card, checksum and crypto classes through the CS table and
 * returns the results together, so a break in constructors, static calls, instance calls or
 * overloads of the binding shows up here.
 */
using Orvix.Lua;

namespace Shell.Tests.Cards;

/// <summary>The scripts reach the card rules, the crypto toolkit and the checksums through the binding.</summary>
[Collection(CardLogCollection.Name)]
public class CardsFromLuaTests
{
    [Fact]
    public void Scripts_call_the_calculator_the_card_functions_and_the_toolkit()
    {
        using var log = new CardLogScope(enabled: false);
        using var env = new LuaEnv();
        // The deal is 3c 4d against Qs Qh 2d 7c with 5h 6s Kd in common, which
        // CardInstensityUtilsTests also rates at 50. The encrypted text is a non-ASCII character,
        // so the round trip covers multi-byte text too.
        var results = env.DoString("""
            local R = CS.Runtime
            local function vec(...)
              local v = R.vecc_t()
              for _, c in ipairs({...}) do v:Add(c) end
              return v
            end
            local calc = R.CardInstensityUtils()
            local strength = calc:calhandcardpoint(vec(0x13, 0x04), vec(0x3C, 0x2C, 0x02, 0x17), vec(0x25, 0x36, 0x0D))
            local copy = R.vecc_t(vec(1, 2, 3))
            return strength, R.E_NN_CARD.getNNNum(0x3E), R.E_NN_CARD.getNNValue(0x3E), copy.Count,
              R.Crc.CRC32String('abc'), R.RSAUtils.Instance:MD5Enctrypt('hello'),
              R.RSAUtils.Instance:DESDecrypt('abcdefgh', R.RSAUtils.Instance:DESEncrypt('abcdefgh', '牌'))
            """);
        // Lua integers arrive as 64-bit values, so the expected numbers must be long literals to
        // compare equal.
        Assert.Equal([50L, 14L, 10L, 3L, 0x1EB6E2BEL, "5d41402abc4b2a76b9719d911017c592", "牌"], results);
    }
}
