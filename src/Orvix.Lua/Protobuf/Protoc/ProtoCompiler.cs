/*
 * Turns .proto source into descriptor bytes in three passes: load, declare, resolve and emit.
 * Compile parses the main text, LoadImports pulls in what it names depth first, and Declare enters
 * the names of every loaded file in shared tables. Only then does Resolve store full type names
 * and kinds in the parsed definitions, which ProtoEmitter reads. While option values are encoded,
 * FindEnum, FindMessage and FindExtension serve definitions from the same tables, resolving them
 * on demand. Full names begin with a dot, as in ".pkg.Outer.Inner", and the scope of a file
 * without a package is empty.
 */
using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>
/// Resolves the type names of parsed files (protobuf's scoping: innermost scope outwards) and writes them as
/// a FileDescriptorSet, the bytes pb.load takes. Unknown imports and types go to a callback first.
/// </summary>
internal sealed class ProtoCompiler(Func<string, string?> import, Func<string, (string Name, bool IsEnum)?> unknownType, bool proto3Optional = true)
{
    private readonly Dictionary<string, ProtoFile> files = new(StringComparer.Ordinal);
    /// <summary>
    /// Imports stand before the files that import them, and the main file comes last; the set is
    /// written in this order.
    /// </summary>
    private readonly List<ProtoFile> order = [];
    private readonly Dictionary<string, bool> symbols = new(StringComparer.Ordinal); // full name -> is enum
    /// <summary>
    /// Packages and their parents, kept apart from symbols because they can start a qualified name
    /// but are not types.
    /// </summary>
    private readonly HashSet<string> packages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDef> enums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (MessageDef Message, ProtoFile File)> messages = new(StringComparer.Ordinal);
    /// <summary>
    /// Scope is where the extension was declared, needed to resolve its type and extendee later
    /// from the right place.
    /// </summary>
    private readonly Dictionary<string, (FieldDef Field, ProtoFile File, string Scope)> extensions = new(StringComparer.Ordinal);

    /// <summary>Compiles <paramref name="main"/> and its imports; the set holds the imports too when asked.</summary>
    private static int compilations;

    /// <summary>How many .proto texts this process has compiled (each import counts with the file that named it).</summary>
    public static int Compilations => Volatile.Read(ref compilations);

    /// <summary>
    /// The tables are not cleared between calls, so names from an earlier compile stay visible; use
    /// a new instance for each one.
    /// </summary>
    public byte[] Compile(string source, string name, bool includeImports)
    {
        // Counted before parsing, so a text that fails to compile counts too; the field is static,
        // hence the atomic increment.
        Interlocked.Increment(ref compilations);
        ProtoFile main = ProtoParser.Parse(source, name, proto3Optional);
        var visiting = new HashSet<string>(StringComparer.Ordinal) { name };
        LoadImports(main, visiting);
        order.Add(main);
        // Every file is declared before any is resolved, since a type may be used ahead of its
        // declaration.
        foreach (ProtoFile f in order)
        {
            Declare(f);
        }
        var w = new WireWriter();
        foreach (ProtoFile f in order)
        {
            if (!includeImports && !ReferenceEquals(f, main))
            {
                // A skipped import has still been declared, so the main file can refer to its
                // types.
                continue;
            }
            // Must precede the emitter, which reads the resolved names and kinds.
            Resolve(f);
            w.Tag(1, 2);
            int start = w.BeginLength();
            new ProtoEmitter(w, new ProtoOptions(this)).File(f);
            w.EndLength(start);
        }
        return w.Span.ToArray();
    }

    private void LoadImports(ProtoFile f, HashSet<string> visiting)
    {
        foreach (string dep in f.Imports)
        {
            // The visiting set is never shrunk, so it stops cycles (a imports b, b imports a) as
            // well as a second load of a file imported twice.
            if (files.ContainsKey(dep) || visiting.Contains(dep))
            {
                continue;
            }
            string? text = import(dep);
            if (text == null)
            {
                // No text is not an error here: the path is still emitted as a dependency, and
                // types missing because of it reach the unknownType callback.
                continue;
            }
            visiting.Add(dep);
            ProtoFile child = ProtoParser.Parse(text, dep, proto3Optional);
            LoadImports(child, visiting);
            files[dep] = child;
            order.Add(child);
        }
    }

    private void Declare(ProtoFile f)
    {
        // Package a.b.c has scope ".a.b.c" and adds ".a.b.c", ".a.b" and ".a"; the leading dot is
        // what brings the loop to an empty string.
        for (string p = f.Scope; p.Length > 0; p = p[..p.LastIndexOf('.')])
        {
            packages.Add(p);
        }
        foreach (MessageDef m in f.Messages)
        {
            DeclareMessage(f, m, f.Scope);
        }

        foreach (EnumDef e in f.Enums)
        {
            DeclareEnum(e, f.Scope);
        }

        foreach (FieldDef x in f.Extensions)
        {
            extensions[f.Scope + "." + x.Name] = (x, f, f.Scope);
        }
    }

    private void DeclareEnum(EnumDef e, string scope)
    {
        symbols[scope + "." + e.Name] = true;
        enums[scope + "." + e.Name] = e;
    }

    private void DeclareMessage(ProtoFile f, MessageDef m, string scope)
    {
        string full = scope + "." + m.Name;
        symbols[full] = false;
        messages[full] = (m, f);
        foreach (MessageDef n in m.Nested)
        {
            DeclareMessage(f, n, full);
        }

        foreach (EnumDef e in m.Enums)
        {
            DeclareEnum(e, full);
        }

        foreach (FieldDef x in m.Extensions)
        {
            extensions[full + "." + x.Name] = (x, f, full);
        }
    }

    public EnumDef? FindEnum(string? fullName) => fullName != null ? enums.GetValueOrDefault(fullName) : null;

    /// <summary>The message named <paramref name="fullName"/> with its fields' types resolved, for option values.</summary>
    public MessageDef? FindMessage(string? fullName)
    {
        if (fullName == null || !messages.TryGetValue(fullName, out var found))
        {
            return null;
        }
        // Fields may belong to an import that Compile did not resolve, so it is done here; fields
        // already resolved are passed over.
        foreach (FieldDef x in found.Message.Fields)
        {
            ResolveField(found.File, x, fullName);
        }
        return found.Message;
    }

    /// <summary>The extension named <paramref name="name"/> as seen from <paramref name="scope"/>, if it extends <paramref name="extendee"/>.</summary>
    public FieldDef? FindExtension(string name, string scope, string extendee)
    {
        for (string s = name.StartsWith('.') ? "" : scope; ; s = s[..Math.Max(0, s.LastIndexOf('.'))])
        {
            string full = name.StartsWith('.') ? name : s + "." + name;
            if (extensions.TryGetValue(full, out var ext))
            {
                ResolveField(ext.File, ext.Field, ext.Scope);
                // The nearest extension with this name decides: if it extends another message the
                // result is null, and outer scopes are not tried.
                return ext.Field.ResolvedExtendee == extendee ? ext.Field : null;
            }
            if (s.Length == 0)
            {
                return null;
            }
        }
    }

    private void Resolve(ProtoFile f)
    {
        foreach (MessageDef m in f.Messages)
        {
            ResolveMessage(f, m, f.Scope);
        }

        foreach (FieldDef x in f.Extensions)
        {
            ResolveField(f, x, f.Scope);
        }

        foreach (ServiceDef s in f.Services)
        {
            foreach (MethodDef md in s.Methods)
            {
                md.ResolvedInput = Lookup(f, md.Input, f.Scope, md.Line, md.Column).Name;
                md.ResolvedOutput = Lookup(f, md.Output, f.Scope, md.Line, md.Column).Name;
            }
        }
    }

    private void ResolveMessage(ProtoFile f, MessageDef m, string scope)
    {
        string full = scope + "." + m.Name;
        foreach (FieldDef x in m.Fields)
        {
            ResolveField(f, x, full);
        }

        foreach (FieldDef x in m.Extensions)
        {
            ResolveField(f, x, full);
        }

        foreach (MessageDef n in m.Nested)
        {
            ResolveMessage(f, n, full);
        }
    }

    private void ResolveField(ProtoFile f, FieldDef x, string scope)
    {
        // Checked apart from the type, because an extension of scalar type returns below yet still
        // needs its extendee resolved.
        if (x.Extendee != null && x.ResolvedExtendee == null)
        {
            x.ResolvedExtendee = Lookup(f, x.Extendee, scope, x.Line, x.Column).Name;
        }
        // None marks a type that is still just a name; scalars and earlier results stop here,
        // which makes repeated calls harmless.
        if (x.Kind != PbKind.None)
        {
            return;
        }
        (string name, bool isEnum) = Lookup(f, x.TypeText, scope, x.Line, x.Column);
        x.ResolvedType = name;
        x.Kind = isEnum ? PbKind.Enum : PbKind.Message;
    }

    private (string Name, bool IsEnum) Lookup(ProtoFile f, string type, string scope, int line, int column)
    {
        if (type.StartsWith('.'))
        {
            if (symbols.TryGetValue(type, out bool e))
            {
                return (type, e);
            }
        }
        else
        {
            // The first component is looked up from the innermost scope out; the rest must follow from there.
            string first = type.Split('.')[0];
            // From scope ".a.b.X", the type "b.M" tries ".a.b.X.b", then ".a.b.b", then finds
            // package ".a.b" and yields ".a.b.M".
            for (string s = scope; ; s = s[..Math.Max(0, s.LastIndexOf('.'))])
            {
                if (symbols.ContainsKey(s + "." + first) || packages.Contains(s + "." + first))
                {
                    if (symbols.TryGetValue(s + "." + type, out bool isEnum))
                    {
                        return (s + "." + type, isEnum);
                    }
                    // An inner match on the first component hides outer ones, so the search ends
                    // even though the full name is missing there.
                    break;
                }
                if (s.Length == 0)
                {
                    break;
                }
            }
        }
        return unknownType(type) ?? throw new LuaScriptError(f.Name + ":" + line + ":" + column + ": unknown type '" + type + "'");
    }

    /// <summary>
    /// Underscores are dropped and the next character is raised: "foo_bar" gives "fooBar", "_foo"
    /// gives "Foo", and "a_1b" gives "a1b".
    /// </summary>
    internal static string JsonName(string name)
    {
        var sb = new StringBuilder(name.Length);
        bool upper = false;
        foreach (char c in name)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }
            sb.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return sb.ToString();
    }
}
