/*
 * Checks that setting a string property from Lua gives the same text whether the value crosses as
 * UTF-8 bytes or as a .NET string. Caption offers both: Text names a UTF-8 setter by attribute,
 * while Plain has just the string setter and serves as the reference. Its two counters show which
 * path a set of Text took. The tests run both with the native entry asked for and without it.
 */
using System.Text;
using Orvix.Lua;

namespace Orvix.Lua.Tests.Binding;

/// <summary>A string property with a UTF-8 setter, beside one without, so each Lua value can be set on both.</summary>
public class Caption
{
    private string text = "";

    public int Utf8Sets { get; private set; }

    public int StringSets { get; private set; }

    [Utf8Setter(nameof(SetTextUtf8))]
    public virtual string Text
    {
        get => text;
        set
        {
            StringSets++;
            // Null becomes a visible marker, so a nil from Lua can be told from an empty string.
            text = Check(value ?? "<null>");
        }
    }

    public string Plain
    {
        get => plain;
        set => plain = Check(value ?? "<null>");
    }

    private string plain = "";

    /// <summary>
    /// Reached from the binding through the attribute on Text. Bytes that are not valid UTF-8
    /// decode to replacement characters here and raise no exception.
    /// </summary>
    public void SetTextUtf8(ReadOnlySpan<byte> utf8)
    {
        Utf8Sets++;
        text = Check(Encoding.UTF8.GetString(utf8));
    }

    private static string Check(string value) => value == "refused" ? throw new InvalidOperationException("the caption refuses that") : value;
}

/// <summary>
/// Overrides Text with a rule of its own; writing the bytes straight to SetTextUtf8 would skip the
/// upper-casing.
/// </summary>
public sealed class LoudCaption : Caption
{
    public override string Text
    {
        get => base.Text;
        set => base.Text = value?.ToUpperInvariant() ?? "";
    }
}

public sealed class Utf8SetterTests
{
    private static LuaEnv Fresh(bool native, object caption)
    {
        // Where the native entry is not available, the true case runs the same way as the false
        // one.
        var env = new LuaEnv { UseNativeEntry = native && LuaEnv.NativeEntryAvailable };
        env.SetGlobal("c", caption);
        return env;
    }

    public static TheoryData<bool, string> Values()
    {
        var data = new TheoryData<bool, string>();
        // These are Lua expressions, pasted into the script as source. Among the strings are one
        // with an embedded zero and one with invalid UTF-8.
        string[] values =
        [
            "'底池 120'", "'赢了 🎉 𠀀'", "string.rep('长', 40) .. 'end'", "'a\\0b'", "'\\xff\\x80a\\xed\\xa0\\x80'", "''",
            "42", "-7", "1.5", "3.0", "2^63", "-0.0", "1e100", "0/0", "math.mininteger",
            "nil", "true", "{}", "print",
        ];
        foreach (var native in new[] { true, false })
        {
            foreach (var value in values)
            {
                data.Add(native, value);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_sets_the_same_text_as_the_string_setter_gives(bool native, string value)
    {
        var caption = new Caption();
        using var env = Fresh(native, caption);
        // Twice: the first set resolves the member, the second goes through the cached setter.
        object?[] r = env.DoString("local v = " + value + " c.Plain = v c.Text = v c.Text = v return math.type(v)");

        Assert.Equal(caption.Plain, caption.Text);
        // math.type gives nil for anything but a number, so strings are recognised by their source
        // text. Numbers and strings take the byte setter twice; nil, true, the table and the
        // function take the string setter twice.
        var bytesCrossed = r[0] is not null || value.StartsWith('\'') || value.StartsWith("string", StringComparison.Ordinal);
        Assert.Equal(bytesCrossed ? (2, 0) : (0, 2), (caption.Utf8Sets, caption.StringSets));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_setter_that_fails_raises_the_same_error_either_way(bool native)
    {
        using var env = Fresh(native, new Caption());
        // On one line, so the three errors carry the same position.
        object?[] r = env.DoString(
            "local ok1, e1 = pcall(function() c.Text = 'refused' end) local ok2, e2 = pcall(function() c.Plain = 'refused' end) " +
            "local ok3, e3 = pcall(function() c.Text = 'refused' end) return ok1, ok3, e1, e2, e3");
        Assert.Equal(false, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("the caption refuses that", (string)r[2]!, StringComparison.Ordinal);
        // Index 3 is the error from Plain; the first and the repeated set of Text must both match
        // it.
        Assert.Equal(r[3], r[2]);
        Assert.Equal(r[3], r[4]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_override_of_the_property_is_set_through_the_property(bool native)
    {
        var caption = new LoudCaption();
        using var env = Fresh(native, caption);
        env.DoString("c.Text = 'call 40' c.Text = 'fold'");
        Assert.Equal("FOLD", caption.Text);
        // The override ends in base.Text, which counts both sets as string sets.
        Assert.Equal((0, 2), (caption.Utf8Sets, caption.StringSets));
    }
}
