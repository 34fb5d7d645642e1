/*
 * Parses the bodies of enum and service declarations into EnumDef and ServiceDef. Both methods
 * expect the cursor just past their keyword, read the name, and then let NextMember drive the loop
 * until it consumes the closing brace. Type names of methods are stored as written for later
 * lookup.
 */
namespace Orvix.Lua.Protobuf.Protoc;

internal sealed partial class ProtoParser
{
    private EnumDef Enum()
    {
        var e = new EnumDef { Name = Identifier("enum name") };
        Expect("{");
        while (NextMember())
        {
            // Kept so that the range error points at the value's name, which has been consumed by
            // then.
            ProtoToken t = Peek;
            if (Accept("option"))
            {
                e.Options.Add(OptionStatement());
                continue;
            }
            if (Accept("reserved"))
            {
                // Reserved entries are checked for syntax and thrown away with these temporary
                // lists. With int.MaxValue as limit, "to max" ends at int.MaxValue - 1 before
                // Ranges adds one, so the sum does not overflow.
                Reserved([], [], int.MaxValue);
                continue;
            }
            string valueName = Identifier("enum value name");
            Expect("=");
            long n = IntegerValue("enum value");
            // The check comes before the cast to int, which would otherwise wrap a large number
            // into a different value.
            if (n is < int.MinValue or > int.MaxValue)
            {
                throw Error("enum value out of range", t);
            }
            var options = new List<OptionValue>();
            if (Accept("["))
            {
                do
                {
                    options.Add(OptionAssignment());
                }
                while (Accept(","));
                Expect("]");
            }
            Expect(";");
            e.Values.Add((valueName, (int)n, options));
        }
        return e;
    }

    private ServiceDef Service()
    {
        var s = new ServiceDef { Name = Identifier("service name") };
        Expect("{");
        while (NextMember())
        {
            // The position of "rpc" is what MethodDef keeps as its line and column.
            ProtoToken t = Peek;
            if (Accept("option"))
            {
                s.Options.Add(OptionStatement());
                continue;
            }
            Expect("rpc");
            string name = Identifier("method name");
            Expect("(");
            bool cs = Accept("stream");
            string input = DottedName("input type");
            Expect(")");
            Expect("returns");
            Expect("(");
            bool ss = Accept("stream");
            string output = DottedName("output type");
            Expect(")");
            var method = new MethodDef(name, input, output, cs, ss, t.Line, t.Column);
            // A method ends in a semicolon or in a block that may hold only options.
            if (Accept("{"))
            {
                while (NextMember())
                {
                    Expect("option");
                    method.Options.Add(OptionStatement());
                }
            }
            else
            {
                Expect(";");
            }
            s.Methods.Add(method);
        }
        return s;
    }
}
