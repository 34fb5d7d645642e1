using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orvix.LuaFastPathGen;

/// <summary>
/// Writes the generated Lua call paths of an assembly: for every type named by an assembly-level
/// <c>[LuaFastPath(typeof(T))]</c>, one static function per public member it declares (methods whose name has no
/// other overload, properties and fields), each reading its arguments and pushing its result with typed calls, and
/// a module initializer that registers them with the binding.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaFastPathGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Orvix.Lua.FastPaths.LuaFastPathAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var source = context.CompilationProvider.Select(static (compilation, _) => Emit(compilation));
        context.RegisterSourceOutput(source, static (output, text) =>
        {
            if (text.Length > 0)
            {
                output.AddSource("LuaFastPaths.g.cs", text);
            }
        });
    }

    internal static string Emit(Compilation compilation)
    {
        var targets = new List<(INamedTypeSymbol Type, HashSet<string> Exclude)>();
        foreach (var attribute in compilation.Assembly.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() != AttributeName
                || attribute.ConstructorArguments.Length != 1
                || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                continue;
            }

            var exclude = new HashSet<string>();
            foreach (var named in attribute.NamedArguments)
            {
                if (named.Key == "Exclude" && !named.Value.IsNull)
                {
                    foreach (var value in named.Value.Values)
                    {
                        if (value.Value is string name)
                        {
                            exclude.Add(name);
                        }
                    }
                }
            }

            targets.Add((type, exclude));
        }

        if (targets.Count == 0)
        {
            return string.Empty;
        }

        var writer = new Writer();
        for (var t = 0; t < targets.Count; t++)
        {
            writer.AddType(t, targets[t].Type, targets[t].Exclude);
        }

        return writer.ToString();
    }

    private sealed class Writer
    {
        private readonly StringBuilder functions = new();
        private readonly StringBuilder registrations = new();

        public void AddType(int index, INamedTypeSymbol type, HashSet<string> exclude)
        {
            // Instance members of structs would act on a copy of the value Lua holds: leave those to the general path.
            if (!IsPublic(type) || type.IsValueType)
            {
                return;
            }

            var typeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            var label = type.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat);
            foreach (var member in type.GetMembers().OrderBy(m => m.Name, System.StringComparer.Ordinal))
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || exclude.Contains(member.Name)
                    || !HasOneMemberNamed(type, member.Name))
                {
                    continue;
                }

                var id = "T" + index.ToString(CultureInfo.InvariantCulture) + "_" + member.Name;
                switch (member)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsGenericMethod: false } method when method.Parameters.All(CanRead) && CanReturn(method.ReturnType, method.ReturnsVoid):
                        AddMethod(id, typeName, label, method);
                        break;
                    case IPropertySymbol { IsIndexer: false } property when CanRead(property.Type) && !property.ReturnsByRef:
                        AddAccessors(id, typeName, label, property.Name, property.Type, property.IsStatic,
                            property.GetMethod?.DeclaredAccessibility == Accessibility.Public,
                            property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false });
                        break;
                    case IFieldSymbol field when CanRead(field.Type) && !field.IsImplicitlyDeclared:
                        AddAccessors(id, typeName, label, field.Name, field.Type, field.IsStatic || field.IsConst, true, !field.IsReadOnly && !field.IsConst);
                        break;
                }
            }
        }

        private void AddMethod(string id, string typeName, string label, IMethodSymbol method)
        {
            var member = label + "." + method.Name;
            var f = functions;
            f.Append("    private static int ").Append(id).AppendLine("(global::Orvix.Lua.FastPaths.LuaCall call)");
            f.AppendLine("    {");
            string first;
            if (method.IsStatic)
            {
                f.Append("        var first = call.StaticFirst(typeof(").Append(typeName).AppendLine("));");
                first = "first";
            }
            else
            {
                f.Append("        var self = call.Self<").Append(typeName).Append(">(").Append(Literal(member)).AppendLine(");");
                first = "2";
            }

            var args = new List<string>();
            var optional = false;
            for (var i = 0; i < method.Parameters.Length; i++)
            {
                var p = method.Parameters[i];
                var slot = first + " + " + i.ToString(CultureInfo.InvariantCulture);
                var read = Read(p.Type, slot, member);
                if (p.HasExplicitDefaultValue)
                {
                    optional = true;
                    read = "call.ArgCount >= " + slot + " ? " + read + " : " + DefaultValue(p);
                }

                f.Append("        var a").Append(i.ToString(CultureInfo.InvariantCulture)).Append(" = ").Append(read).AppendLine(";");
                args.Add("a" + i.ToString(CultureInfo.InvariantCulture));
            }

            var target = method.IsStatic ? typeName : "self";
            var callText = target + "." + method.Name + "(" + string.Join(", ", args) + ")";
            if (method.ReturnsVoid)
            {
                f.Append("        ").Append(callText).AppendLine(";");
                f.AppendLine("        return call.Return();");
            }
            else
            {
                f.Append("        return ").Append(Return(method.ReturnType, callText)).AppendLine(";");
            }

            f.AppendLine("    }");
            f.AppendLine();
            var arity = optional ? -1 : method.Parameters.Length + (method.IsStatic ? 0 : 1);

            // The first string parameter's slot, for the native entry to read before the call (it turns a number
            // there into its text, so it must be a slot only a string parameter can be in). A static member's
            // arguments start at 1 or, called with ':' on its type, at 2: only its first parameter qualifies, whose
            // slot 1 then holds the type object, which reads as no string.
            var text = 0;
            for (var i = 0; i < method.Parameters.Length && text == 0 && (!method.IsStatic || i == 0); i++)
            {
                if (method.Parameters[i].Type.SpecialType == SpecialType.System_String)
                {
                    text = (method.IsStatic ? 1 : 2) + i;
                }
            }

            Register(typeName, method.IsStatic, method.Name, "Method", arity, text <= 15 ? text : 0, id);
        }

        private void AddAccessors(string id, string typeName, string label, string name, ITypeSymbol valueType, bool isStatic, bool get, bool set)
        {
            var member = label + "." + name;
            var owner = isStatic ? typeName : "call.Self<" + typeName + ">(" + Literal(member) + ")";
            if (get)
            {
                functions.Append("    private static int ").Append(id).AppendLine("_get(global::Orvix.Lua.FastPaths.LuaCall call) =>");
                functions.Append("        ").Append(Return(valueType, owner + "." + name)).AppendLine(";");
                functions.AppendLine();
                Register(typeName, isStatic, name, "Getter", -1, 0, id + "_get");
            }

            if (set)
            {
                functions.Append("    private static int ").Append(id).AppendLine("_set(global::Orvix.Lua.FastPaths.LuaCall call)");
                functions.AppendLine("    {");
                functions.Append("        ").Append(owner).Append('.').Append(name).Append(" = ").Append(Read(valueType, "2", member)).AppendLine(";");
                functions.AppendLine("        return call.Return();");
                functions.AppendLine("    }");
                functions.AppendLine();
                Register(typeName, isStatic, name, "Setter", -1, valueType.SpecialType == SpecialType.System_String ? 2 : 0, id + "_set");
            }
        }

        private void Register(string typeName, bool isStatic, string name, string kind, int arity, int text, string function)
        {
            // The member's own entry for the native crossing, which C calls directly: the member's function
            // inlines into it, and a failure becomes the Lua error the C side raises after this frame is gone.
            functions.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
            functions.Append("    private static int ").Append(function).AppendLine("_native(global::System.IntPtr frame, int slot)");
            functions.AppendLine("    {");
            functions.AppendLine("        try");
            functions.AppendLine("        {");
            functions.Append("            return ").Append(function).AppendLine("(global::Orvix.Lua.FastPaths.LuaFastPaths.Enter(frame, slot));");
            functions.AppendLine("        }");
            functions.AppendLine("        catch (global::System.Exception e)");
            functions.AppendLine("        {");
            functions.AppendLine("            return global::Orvix.Lua.FastPaths.LuaFastPaths.Fail(frame, e);");
            functions.AppendLine("        }");
            functions.AppendLine("    }");
            functions.AppendLine();
            registrations.Append("        global::Orvix.Lua.FastPaths.LuaFastPaths.Register(typeof(").Append(typeName).Append("), ")
                .Append(isStatic ? "true" : "false").Append(", ").Append(Literal(name))
                .Append(", global::Orvix.Lua.FastPaths.LuaFastMemberKind.").Append(kind).Append(", ")
                .Append(arity.ToString(CultureInfo.InvariantCulture)).Append(", ")
                .Append(text.ToString(CultureInfo.InvariantCulture)).Append(", &").Append(function)
                .Append(", &").Append(function).AppendLine("_native);");
        }

        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("// The Lua call paths of the types this assembly names with [LuaFastPath]; written by the build.");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable");
            sb.AppendLine();
            sb.AppendLine("namespace Orvix.Lua.FastPaths.Generated;");
            sb.AppendLine();
            sb.AppendLine("internal static unsafe class LuaFastPathTable");
            sb.AppendLine("{");
            sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
            sb.AppendLine("    internal static void Register()");
            sb.AppendLine("    {");
            sb.Append(registrations);
            sb.AppendLine("    }");
            sb.AppendLine();
            sb.Append(functions);
            sb.AppendLine("}");
            return sb.ToString();
        }

        private static bool HasOneMemberNamed(INamedTypeSymbol type, string name)
        {
            var count = 0;
            for (var t = type; t is not null; t = t.BaseType)
            {
                foreach (var m in t.GetMembers(name))
                {
                    if (m.DeclaredAccessibility == Accessibility.Public && !m.IsOverride)
                    {
                        count++;
                    }
                }
            }

            return count == 1;
        }

        private static bool CanRead(IParameterSymbol p) => p.RefKind == RefKind.None && !p.IsParams && CanRead(p.Type);

        private static bool CanRead(ITypeSymbol type) =>
            type.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Dynamic or TypeKind.Error)
            && !type.IsRefLikeType && IsPublic(type);

        private static bool CanReturn(ITypeSymbol type, bool isVoid) => isVoid || CanRead(type);

        private static bool IsPublic(ITypeSymbol type)
        {
            switch (type)
            {
                case IArrayTypeSymbol array:
                    return IsPublic(array.ElementType);
                case INamedTypeSymbol named:
                    for (var t = named; t is not null; t = t.ContainingType)
                    {
                        if (t.DeclaredAccessibility != Accessibility.Public)
                        {
                            return false;
                        }
                    }

                    return named.TypeArguments.All(IsPublic);
                default:
                    return false;
            }
        }

        private static string Read(ITypeSymbol type, string slot, string member)
        {
            var m = Literal(member);
            switch (type.SpecialType)
            {
                case SpecialType.System_Boolean:
                    return "call.Bool(" + slot + ")";
                case SpecialType.System_Int64:
                    return "call.Integer(" + slot + ", " + m + ")";
                case SpecialType.System_Int32:
                case SpecialType.System_Int16:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                case SpecialType.System_UInt16:
                case SpecialType.System_UInt32:
                case SpecialType.System_UInt64:
                    return "checked((" + type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + ")call.Integer(" + slot + ", " + m + "))";
                case SpecialType.System_Single:
                    return "(float)call.Number(" + slot + ", " + m + ")";
                case SpecialType.System_Double:
                    return "call.Number(" + slot + ", " + m + ")";
                case SpecialType.System_String:
                    return "call.String(" + slot + ", " + m + ")";
                default:
                    return "call.Object<" + type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + ">(" + slot + ")";
            }
        }

        private static string Return(ITypeSymbol type, string value)
        {
            switch (type.SpecialType)
            {
                case SpecialType.System_Boolean:
                case SpecialType.System_Double:
                case SpecialType.System_String:
                    return "call.Return(" + value + ")";
                case SpecialType.System_Single:
                    return "call.Return((double)" + value + ")";
                case SpecialType.System_Int32:
                case SpecialType.System_Int64:
                case SpecialType.System_Int16:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                case SpecialType.System_UInt16:
                case SpecialType.System_UInt32:
                    return "call.Return((long)" + value + ")";
                default:
                    return "call.ReturnObject(" + value + ")";
            }
        }

        private static string DefaultValue(IParameterSymbol p)
        {
            var typeName = p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            var value = p.ExplicitDefaultValue;
            return value switch
            {
                null => "default(" + typeName + ")",
                bool b => b ? "true" : "false",
                string s => Literal(s),
                char c => SymbolDisplay.FormatLiteral(c, true),
                float f => "(" + typeName + ")" + f.ToString("R", CultureInfo.InvariantCulture) + "f",
                double d => "(" + typeName + ")" + d.ToString("R", CultureInfo.InvariantCulture) + "d",
                System.IFormattable n => "(" + typeName + ")(" + n.ToString(null, CultureInfo.InvariantCulture) + ")",
                _ => "default(" + typeName + ")",
            };
        }

        private static string Literal(string s) => SymbolDisplay.FormatLiteral(s, true);
    }
}
