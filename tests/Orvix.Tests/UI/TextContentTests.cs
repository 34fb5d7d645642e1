/*
 * Checks that a label behaves the same whether its text comes from a string, characters or UTF-8
 * bytes. The tests compare text, lines, vertices and preferred sizes across the three ways, then
 * cover when a change marks the label dirty, leftovers of longer texts, copies, and subclasses
 * that override text. The last test measures allocation while numbers change on each frame. Lines,
 * glyph counts and vertices are read after Draw, which renders one frame by hand.
 */
using System.Buffers.Text;
using System.Numerics;
using System.Text;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Tests.UI;

/// <summary>A label's text set from a string, from characters or from UTF-8 bytes: one content, one result.</summary>
public sealed class TextContentTests : UITestBase
{
    private const string Long = "第一行的文字很长很长 A label long enough to need a few lines of its own, over sixty-four bytes";

    /// <summary>
    /// Each row pairs a description with raw bytes. Malformed sequences are written as bytes
    /// because a string literal could not hold them. The expected result is what the .NET decoder
    /// makes of them: 0x41 0x80 0x42 reads as A, one replacement character, B.
    /// </summary>
    public static TheoryData<string, byte[]> Texts() => new()
    {
        { "Chinese", Encoding.UTF8.GetBytes("底池 120") },
        { "markup", Encoding.UTF8.GetBytes("<color=#ff3030>红桃</color> <b>跟注</b> <size=30>40</size> <i>x</i>") },
        { "unclosed and stray tags stay literal", Encoding.UTF8.GetBytes("a < b <color=red>c <zz>d</b>") },
        { "emoji and a supplementary CJK character", Encoding.UTF8.GetBytes("赢了 🎉🂡 𠀀!") },
        { "long, wrapped", Encoding.UTF8.GetBytes(Long) },
        { "a lone continuation byte", [0x41, 0x80, 0x42] },
        { "a truncated sequence", [0xE4, 0xB8, 0x41, 0xF0, 0x9F, 0x98] },
        { "an overlong form", [0xC0, 0xAF, 0x43] },
        { "an encoded surrogate", [0xED, 0xA0, 0x80, 0x44] },
        { "bytes that never occur", [0xF5, 0xFF, 0xFE, 0x45] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_set_from_UTF8_reads_and_draws_as_the_decoded_string_does(string what, byte[] utf8)
    {
        var canvas = CreateCanvas();
        var fromString = Label(canvas, "string");
        var fromBytes = Label(canvas, "bytes");
        var fromChars = Label(canvas, "chars");
        var decoded = Encoding.UTF8.GetString(utf8);

        fromString.text = decoded;
        fromBytes.SetTextUtf8(utf8);
        fromChars.SetText(decoded.ToCharArray());
        Draw();

        // Passing the description makes a failure name the row, which is hard to tell from the
        // bytes.
        Assert.True(decoded == fromBytes.text, what);
        Assert.Equal(decoded, fromChars.text);
        foreach (var label in new[] { fromBytes, fromChars })
        {
            Assert.Equal(fromString.lines, label.lines);
            Assert.Equal(fromString.visibleGlyphCount, label.visibleGlyphCount);
            // Equal vertices mean the same glyphs in the same places and colours, which equal text
            // alone would not show.
            Assert.Equal(fromString.Mesh.Vertices, label.Mesh.Vertices);
            Assert.Equal(fromString.preferredWidth, label.preferredWidth);
            Assert.Equal(fromString.preferredHeight, label.preferredHeight);
        }
    }

    [Fact]
    public void Markup_set_from_UTF8_colours_what_it_encloses()
    {
        var label = Label(CreateCanvas(), "pot");
        label.color = Color.white;
        label.SetTextUtf8("<color=#ff0000>底</color>池"u8);
        Draw();

        // Tags take no glyph, so only the two characters count. Each glyph has four vertices,
        // which makes index 4 the start of the second one, back in the label's own white.
        Assert.Equal(2, label.visibleGlyphCount);
        var vertices = label.Mesh.Vertices;
        Assert.Equal(new Color32(255, 0, 0, 255), vertices[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), vertices[4].color);
    }

    [Fact]
    public void An_unchanged_text_marks_nothing_whichever_way_it_comes_and_its_string_stays_the_same()
    {
        var label = Label(CreateCanvas(), "chips");
        label.text = "底池 120";
        Draw();
        var marks = 0;
        label.RegisterDirtyVerticesCallback(() => marks++);
        var first = label.text;

        // A new string object with equal content: the label has to compare characters, not
        // references, to see that nothing changed.
        label.text = new string("底池 120".AsSpan());
        label.SetText("底池 120");
        label.SetTextUtf8("底池 120"u8);
        Assert.Equal(0, marks);
        Assert.False(label.IsVerticesDirty);
        Assert.Same(first, label.text);

        label.SetTextUtf8("底池 130"u8);
        Assert.Equal(1, marks);
        // After bytes were set, reading text has to produce a string. Later reads return that same
        // object until the content changes.
        var made = label.text;
        Assert.Equal("底池 130", made);
        Assert.Same(made, label.text);

        // A string equal to the content does not replace the one already handed out.
        label.text = new string("底池 130".AsSpan());
        Assert.Same(made, label.text);
        Assert.Equal(1, marks);

        // Null reads back as an empty string and counts as one change. Empty bytes after it change
        // nothing, so the count stays at 2.
        label.text = null!;
        Assert.Equal(string.Empty, label.text);
        Assert.Equal(2, marks);
        label.SetTextUtf8([]);
        Assert.Equal(2, marks);
    }

    [Fact]
    public void A_shorter_text_after_a_longer_one_shows_only_itself()
    {
        var label = Label(CreateCanvas(), "status");
        label.SetTextUtf8(Encoding.UTF8.GetBytes(Long));
        Draw();
        // One character after several lines: lines, glyphs or text still held from the longer
        // content would show up in the checks below.
        label.SetTextUtf8("短"u8);
        Draw();

        Assert.Equal("短", label.text);
        Assert.Single(label.lines);
        Assert.Equal(1, label.visibleGlyphCount);
    }

    [Fact]
    public void A_subclass_that_overrides_text_sees_every_way_of_setting_it()
    {
        var label = new SceneObject("loud", CreateCanvas().transform, typeof(RectTransform)).AddComponent<LoudText>();
        label.SetTextUtf8("call 40"u8);
        Assert.Equal("CALL 40", label.text);
        label.SetText("fold");
        Assert.Equal("FOLD", label.text);
        // Bytes and characters both reach the overridden setter, once per call and before the
        // subclass alters them.
        Assert.Equal(["call 40", "fold"], label.Seen);
    }

    [Fact]
    public void A_copied_label_has_the_text_and_a_buffer_of_its_own()
    {
        var label = Label(CreateCanvas(), "seat");
        label.SetTextUtf8("玩家 1200"u8);
        var copy = EngineObject.Instantiate(label.sceneObject, label.transform.parent).GetComponent<Text>()!;
        Assert.Equal("玩家 1200", copy.text);

        // Changing the copy must leave the source alone, which fails if both wrote to one buffer.
        // The texts differ in a digit only, so their glyph counts match.
        copy.SetTextUtf8("玩家 1300"u8);
        Draw();
        Assert.Equal("玩家 1200", label.text);
        Assert.Equal("玩家 1300", copy.text);
        Assert.Equal(label.visibleGlyphCount, copy.visibleGlyphCount);
    }

    [Fact]
    public void New_number_texts_set_as_bytes_and_drawn_allocate_nothing_once_warm()
    {
        var canvas = CreateCanvas();
        var labels = new Text[6];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = Label(canvas, "seat" + i);
            labels[i].SetTextUtf8("底池 0123456789"u8);
        }

        // Holds 7 bytes of prefix and the digits of the number. The count starts at 100000 and
        // rises by at most 6300 over all frames, so it stays at six digits and 13 bytes fit
        // easily.
        var text = new byte[32];
        "底池 "u8.CopyTo(text);
        var prefix = "底池 "u8.Length;
        var chips = 100_000;
        // Each label gets a number not used before, so no call can be skipped as unchanged. The
        // number is formatted straight into the shared byte buffer, without making a string.
        void Frame()
        {
            foreach (var label in labels)
            {
                Utf8Formatter.TryFormat(chips++, text.AsSpan(prefix), out var written);
                label.SetTextUtf8(text.AsSpan(0, prefix + written));
            }

            Draw();
        }

        // Buffers and glyphs needed for these texts are built in these frames, so they don't count
        // in the windows measured below.
        for (var i = 0; i < 50; i++)
        {
            Frame();
        }

        // As for a still canvas: the runtime itself may allocate once in a window; a label's garbage shows in all.
        var allocated = new long[10];
        for (var window = 0; window < allocated.Length; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                Frame();
            }

            allocated[window] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated[window] == 0)
            {
                // Chips has already moved past the last number handed out, hence the minus one.
                // The check proves that the window without allocation really updated the text; its
                // own string is made after the measurement.
                Assert.Equal("底池 " + (chips - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), labels[^1].text);
                return;
            }
        }

        Assert.Fail("Every window of 100 frames of new texts allocated: " + string.Join(", ", allocated) + " bytes.");
    }

    private static Text Label(Canvas canvas, string name)
    {
        var text = DefaultControls.CreateText(name, canvas.transform, "", 20);
        // The narrow width makes the long text wrap, so the comparisons of lines cover more than
        // one.
        text.rectTransform.sizeDelta = new Vector2(150f, 400f);
        return text;
    }

    private void Draw()
    {
        var renderer = (HeadlessRenderer)Engine.Renderer;
        renderer.BeginFrame(Color.black);
        UISystem.Current.Render(renderer);
        renderer.EndFrame();
    }

    /// <summary>
    /// Upper-cases what it is given and keeps the value as received, so a test can tell whether a
    /// way of setting text went through the override.
    /// </summary>
    private sealed class LoudText : Text
    {
        public List<string> Seen { get; } = [];

        public override string text
        {
            get => base.text;
            set
            {
                Seen.Add(value);
                base.text = value.ToUpperInvariant();
            }
        }
    }
}
