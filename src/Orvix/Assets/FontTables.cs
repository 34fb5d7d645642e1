/*
 * Walks a font file's table directory, then the tables themselves, and throws on the first
 * inconsistency; returning normally is the only sign of success. FontFace.CheckedFaceOffset calls
 * Check before the face is handed to stb_truetype. Check indexes the directory by tag, and Require
 * turns a tag into a span of at least the size asked for, so later steps can index its fixed
 * fields directly. Values read from head, maxp and hhea set the sizes demanded of hmtx and loca,
 * which is why they come first. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Orvix.Assets;

/// <summary>
/// Checks the tables of one face before stb_truetype reads it: every table inside the file, the sizes and counts
/// stb trusts (head, hhea, maxp, hmtx, cmap, loca), and for TrueType outlines every glyph's points inside its slot
/// and composite glyphs free of cycles, since stb follows those without looking. A fault is an
/// <see cref="InvalidDataException"/> that names the table.
/// </summary>
internal static class FontTables
{
    /// <summary>
    /// Bounds the recursion of Visit, whose starting glyph counts as depth 0.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    public static void Check(ReadOnlySpan<byte> file, int faceOffset)
    {
        // The directory's fixed header takes 12 bytes. The sum is done in long so that an offset
        // near int.MaxValue cannot wrap round and pass.
        if (faceOffset < 0 || (long)faceOffset + 12 > file.Length)
        {
            throw Fault("the face's table directory lies outside the file");
        }

        int tableCount = U16(file, faceOffset + 4);
        // Each directory record is 16 bytes, so a face at offset 0 with 10 tables needs 12 + 160 =
        // 172 bytes.
        if ((long)faceOffset + 12 + (16L * tableCount) > file.Length)
        {
            throw Fault($"the table directory of {tableCount} tables runs past the end of the file");
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = faceOffset + 12 + (16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(file.Slice(record, 4));
            var offset = BinaryPrimitives.ReadUInt32BigEndian(file[(record + 8)..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[(record + 12)..]);
            // Two 32-bit values cannot overflow a ulong sum. Passing this test also means both fit
            // in an int, because file.Length does, so the casts below lose nothing.
            if ((ulong)offset + length > (ulong)file.Length)
            {
                throw Fault($"table \"{tag}\" ({length} bytes at {offset}) runs past the end of the {file.Length}-byte file");
            }

            // With a repeated tag the first record wins, as it does in stb's own lookup; later
            // ones are still bounds-checked above.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        var head = Require(file, tables, "head", 54);
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw Fault($"head: {unitsPerEm} units per em is outside 16 to 16384");
        }

        // The format decides the width of a loca entry: 0 means two bytes, 1 means four.
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) switch
        {
            0 => false,
            1 => true,
            var other => throw Fault($"head: index-to-location format {other} is neither 0 nor 1"),
        };

        var hhea = Require(file, tables, "hhea", 36);
        var maxp = Require(file, tables, "maxp", 6);
        int glyphCount = U16(maxp, 4);
        int metricCount = U16(hhea, 34);
        // Refusing more metrics than glyphs also keeps the hmtx size computed below from counting
        // a negative remainder.
        if (glyphCount == 0 || metricCount == 0 || metricCount > glyphCount)
        {
            throw Fault($"maxp and hhea: {glyphCount} glyphs with {metricCount} horizontal metrics");
        }

        // The first metricCount glyphs have a four-byte advance and bearing, the rest only a
        // two-byte bearing: 100 glyphs with 3 metrics need 12 + 194 = 206 bytes.
        Require(file, tables, "hmtx", (4 * metricCount) + (2 * (glyphCount - metricCount)));
        CheckCmap(Require(file, tables, "cmap", 4));

        if (tables.ContainsKey("glyf"))
        {
            // One entry more than there are glyphs, because a glyph's slot ends where the next one
            // starts.
            var loca = Require(file, tables, "loca", (glyphCount + 1) * (longOffsets ? 4 : 2));
            CheckGlyphs(Require(file, tables, "glyf", 0), loca, glyphCount, longOffsets);
        }
        else if (!tables.ContainsKey("CFF "))
        {
            throw Fault("the face has neither TrueType (glyf) nor CFF outlines");
        }
    }

    private static void CheckCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        if (4 + (8L * count) > cmap.Length)
        {
            throw Fault($"cmap: {count} encoding records run past the table");
        }

        for (var i = 0; i < count; i++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + (8 * i) + 4)..]);
            if ((long)offset + 4 > cmap.Length)
            {
                throw Fault($"cmap: encoding record {i} points past the table");
            }

            var sub = cmap[(int)offset..];
            // Where the length is stored depends on the format: 16 bits at byte 2, or 32 bits at
            // byte 4 or 2. Format 0 is taken at its fixed 262 bytes. A subtable too short to hold
            // its length field gets long.MaxValue and so fails the test below, while an unlisted
            // format gets 0 and passes.
            long length = U16(sub, 0) switch
            {
                0 => 262,
                2 or 4 or 6 => U16(sub, 2),
                8 or 10 or 12 or 13 => sub.Length >= 8 ? BinaryPrimitives.ReadUInt32BigEndian(sub[4..]) : long.MaxValue,
                14 => sub.Length >= 6 ? BinaryPrimitives.ReadUInt32BigEndian(sub[2..]) : long.MaxValue,
                _ => 0,
            };
            if (length > sub.Length)
            {
                throw Fault($"cmap: subtable {i} (format {U16(sub, 0)}) claims {length} bytes, more than the table holds");
            }
        }
    }

    private static void CheckGlyphs(ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, int glyphCount, bool longOffsets)
    {
        // An entry stays null for a glyph that is empty or not composite; Visit treats null as a
        // leaf.
        var components = new List<int>[glyphCount];
        for (var g = 0; g < glyphCount; g++)
        {
            var (start, end) = Slot(loca, g, longOffsets);
            if (start > end || end > glyf.Length)
            {
                throw Fault($"loca: glyph {g} spans {start} to {end} in a {glyf.Length}-byte glyf table");
            }

            // An empty slot is legal and means a glyph without an outline, such as a space.
            if (start == end)
            {
                continue;
            }

            var glyph = glyf[(int)start..(int)end];
            if (glyph.Length < 10)
            {
                throw Fault($"glyf: glyph {g} is {glyph.Length} bytes, shorter than its header");
            }

            var contours = BinaryPrimitives.ReadInt16BigEndian(glyph);
            if (contours > 0)
            {
                CheckSimple(glyph, contours, g);
            }
            else if (contours < 0)
            {
                components[g] = Components(glyph, g, glyphCount);
            }
        }

        // Cycles are looked for only after the first pass, since a composite may name a glyph with
        // a higher index than its own.
        var state = new byte[glyphCount];
        for (var g = 0; g < glyphCount; g++)
        {
            Visit(g, components, state, 0);
        }
    }

    /// <summary>
    /// Short entries store half the byte offset, so 500 stands for byte 1000. Reading entry glyph +
    /// 1 relies on the loca size demanded in Check.
    /// </summary>
    private static (long Start, long End) Slot(ReadOnlySpan<byte> loca, int glyph, bool longOffsets) => longOffsets
        ? (BinaryPrimitives.ReadUInt32BigEndian(loca[(glyph * 4)..]), BinaryPrimitives.ReadUInt32BigEndian(loca[((glyph + 1) * 4)..]))
        : (U16(loca, glyph * 2) * 2L, U16(loca, (glyph + 1) * 2) * 2L);

    private static void CheckSimple(ReadOnlySpan<byte> glyph, int contours, int g)
    {
        // Skips the 10-byte glyph header and the contour ends, landing on the two-byte instruction
        // length.
        var at = 10 + (2 * contours);
        if (at + 2 > glyph.Length)
        {
            throw Fault($"glyf: glyph {g}'s {contours} contour ends run past its data");
        }

        var previous = -1;
        for (var c = 0; c < contours; c++)
        {
            int endPoint = U16(glyph, 10 + (2 * c));
            if (endPoint < previous)
            {
                throw Fault($"glyf: glyph {g}'s contour ends go backwards");
            }

            previous = endPoint;
        }

        // Contour ends are point indices, so the last gives the count: ends 3 and 7 make 8 points.
        var points = previous + 1;
        // This may step past the data; there is at least one point, so the first flag read below
        // catches it.
        at += 2 + U16(glyph, at);
        var flags = new byte[points];
        for (var i = 0; i < points;)
        {
            var flag = Byte(glyph, at++, g);
            // Bit 8 says a repeat count follows. Flag 9 with count 3 covers four points, and
            // repeats beyond the last point are dropped.
            var repeat = (flag & 8) != 0 ? Byte(glyph, at++, g) : 0;
            for (var r = 0; r <= repeat && i < points; r++)
            {
                flags[i++] = flag;
            }
        }

        long coordinates = 0;
        foreach (var flag in flags)
        {
            // A coordinate takes one byte if its short bit is set, none if its "same" bit is set
            // instead, otherwise two. Bits 2 and 16 govern x, bits 4 and 32 y, so flag 1 costs 4
            // bytes and flag 0x12 costs 1 + 2 = 3.
            coordinates += (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            coordinates += (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
        }

        if (at + coordinates > glyph.Length)
        {
            throw Fault($"glyf: glyph {g}'s {points} points run past its data");
        }
    }

    private static List<int> Components(ReadOnlySpan<byte> glyph, int g, int glyphCount)
    {
        var list = new List<int>();
        var at = 10;
        int flags;
        do
        {
            if (at + 4 > glyph.Length)
            {
                throw Fault($"glyf: composite glyph {g} runs past its data");
            }

            flags = U16(glyph, at);
            int component = U16(glyph, at + 2);
            if (component >= glyphCount)
            {
                throw Fault($"glyf: composite glyph {g} names glyph {component} of {glyphCount}");
            }

            // stb reads only offset arguments; with point-matching ones it would read the arguments as the next
            // component and follow whatever glyph they name.
            if ((flags & 2) == 0)
            {
                throw Fault($"glyf: composite glyph {g} places a component by matching points");
            }

            list.Add(component);
            // Arguments are two words or two bytes, followed by a transform of 2, 4, 8 or no
            // bytes. Flags 0x2A give 4 + 2 + 2 = 8. Every pass advances at least 6 bytes, so the
            // bounds tests end the loop even if the continuation bit 0x20 stays set.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > glyph.Length)
            {
                throw Fault($"glyf: composite glyph {g} runs past its data");
            }
        }
        while ((flags & 0x20) != 0);
        return list;
    }

    // 0 not seen, 1 on the current path, 2 checked.
    private static void Visit(int g, List<int>[] components, byte[] state, int depth)
    {
        if (state[g] == 2 || components[g] is null)
        {
            state[g] = 2;
            return;
        }

        // Meeting a glyph in state 1 means the path has come back to it.
        if (state[g] == 1 || depth > MaxCompositeDepth)
        {
            throw Fault($"glyf: composite glyph {g} refers to itself or nests deeper than {MaxCompositeDepth}");
        }

        state[g] = 1;
        foreach (var component in components[g])
        {
            Visit(component, components, state, depth + 1);
        }

        // Marking the glyph finished lets other composites share it without walking it again or
        // mistaking it for a cycle.
        state[g] = 2;
    }

    private static ReadOnlySpan<byte> Require(ReadOnlySpan<byte> file, Dictionary<string, (int Offset, int Length)> tables, string tag, long minimum)
    {
        if (!tables.TryGetValue(tag, out var table))
        {
            throw Fault($"the face has no \"{tag}\" table");
        }

        if (table.Length < minimum)
        {
            throw Fault($"table \"{tag}\" is {table.Length} bytes, fewer than the {minimum} it needs");
        }

        return file.Slice(table.Offset, table.Length);
    }

    /// <summary>
    /// Reports a short read as the same InvalidDataException as other faults, not as a span range
    /// error.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : throw Fault("a table is shorter than its fields");

    private static byte Byte(ReadOnlySpan<byte> glyph, int at, int g) =>
        at < glyph.Length ? glyph[at] : throw Fault($"glyf: glyph {g}'s flags run past its data");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside switch arms and conditionals.
    /// </summary>
    private static InvalidDataException Fault(string what) => new("The font is damaged: " + what + ".");
}
