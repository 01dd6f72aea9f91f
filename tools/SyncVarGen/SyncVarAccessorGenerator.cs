using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace SyncVarGen
{
    /// <summary>
    /// Writes the registrar of a code module's sync-variable accessors: for every concrete class with members
    /// marked SyncVar (its own, and the non-private ones it inherits), one typed accessor per member and the
    /// registrar "SyncVarHandlerGenerate" that puts them into the template cache. Members are reached through
    /// UnsafeAccessor, so private ones need no reflection at run time.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class SyncVarAccessorGenerator : IIncrementalGenerator
    {
        private const string AttributeName = "Net.Share.SyncVar";

        private static readonly DiagnosticDescriptor Unsupported = new DiagnosticDescriptor(
            "KSV001", "Sync variable without an accessor",
            "{0}.{1} cannot be synchronised: {2}", "SyncVar", DiagnosticSeverity.Error, true);

        private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            context.RegisterSourceOutput(context.CompilationProvider, Generate);
        }

        private static void Generate(SourceProductionContext context, Compilation compilation)
        {
            var attribute = compilation.GetTypeByMetadataName(AttributeName);
            var holder = compilation.GetTypeByMetadataName("Net.Share.SyncVarInfo");
            if (attribute == null)
                return;
            var accessors = new List<Accessor>();
            foreach (var type in TypesOf(compilation.Assembly.GlobalNamespace))
            {
                if (type.TypeKind != TypeKind.Class || type.IsAbstract || type.IsStatic)
                    continue;
                foreach (var member in SyncVarMembers(type, attribute))
                {
                    // A SyncVariable member serializes itself; it needs no accessor, marked or not.
                    if (holder != null && DerivesFrom(ValueType(member), holder))
                        continue;
                    string? problem = ProblemOf(type, member);
                    if (problem != null)
                    {
                        // Reported where the member is declared in this module; inherited ones were reported with their own type.
                        if (SymbolEqualityComparer.Default.Equals(member.ContainingType, type))
                            context.ReportDiagnostic(Diagnostic.Create(Unsupported, member.Locations.FirstOrDefault(), type.Name, member.Name, problem));
                        continue;
                    }
                    accessors.Add(new Accessor(type, member, accessors.Count));
                }
            }
            if (accessors.Count > 0)
                context.AddSource("SyncVarHandlerGenerate.g.cs", Write(accessors));
        }

        private static IEnumerable<INamedTypeSymbol> TypesOf(INamespaceSymbol space)
        {
            foreach (var member in space.GetMembers())
            {
                if (member is INamespaceSymbol inner)
                {
                    foreach (var type in TypesOf(inner))
                        yield return type;
                }
                else if (member is INamedTypeSymbol type)
                {
                    foreach (var nested in WithNested(type))
                        yield return nested;
                }
            }
        }

        private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
        {
            yield return type;
            foreach (var nested in type.GetTypeMembers())
            {
                foreach (var inner in WithNested(nested))
                    yield return inner;
            }
        }

        /// <summary>The marked instance fields and properties the run-time type's reflection reports: its own, then its bases' non-private ones.</summary>
        private static IEnumerable<ISymbol> SyncVarMembers(INamedTypeSymbol type, INamedTypeSymbol attribute)
        {
            var names = new HashSet<string>();
            for (var current = type; current != null; current = current.BaseType)
            {
                foreach (var member in current.GetMembers())
                {
                    if (member.IsStatic || !(member is IFieldSymbol || member is IPropertySymbol) || member.IsImplicitlyDeclared)
                        continue;
                    if (!ReferenceEquals(current, type) && member.DeclaredAccessibility == Accessibility.Private)
                        continue;
                    if (!member.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute)))
                        continue;
                    if (names.Add(member.Name))
                        yield return member;
                }
            }
        }

        private static string? ProblemOf(INamedTypeSymbol type, ISymbol member)
        {
            if (type.IsGenericType)
                return "its type is generic";
            if (!Reachable(type))
                return "its type is not visible to the module's own code";
            if (member is IPropertySymbol property)
            {
                if (property.IsIndexer)
                    return "it is an indexer";
                if (property.GetMethod == null || property.SetMethod == null)
                    return "it needs a getter and a setter";
                if (property.SetMethod.IsInitOnly)
                    return "its setter is init-only";
                if (property.ExplicitInterfaceImplementations.Length > 0)
                    return "it implements an interface explicitly";
            }
            var valueType = ValueType(member);
            if (valueType is IPointerTypeSymbol || valueType is IFunctionPointerTypeSymbol || valueType.IsRefLikeType)
                return "its value type cannot be a type argument";
            if (!Reachable(valueType))
                return "its value type is not visible to the module's own code";
            if (member.ContainingType.IsGenericType)
                return "it is declared in a generic type";
            return null;
        }

        private static bool DerivesFrom(ITypeSymbol type, INamedTypeSymbol baseType)
        {
            for (var current = type; current != null; current = current.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(current.OriginalDefinition, baseType))
                    return true;
            }
            return false;
        }

        private static ITypeSymbol ValueType(ISymbol member) => member is IFieldSymbol field ? field.Type : ((IPropertySymbol)member).Type;

        private static bool Reachable(ITypeSymbol type)
        {
            switch (type)
            {
                case IArrayTypeSymbol array:
                    return Reachable(array.ElementType);
                case ITypeParameterSymbol:
                    return false;
                case INamedTypeSymbol named:
                    for (INamedTypeSymbol? current = named; current != null; current = current.ContainingType)
                    {
                        var access = current.DeclaredAccessibility;
                        if (access == Accessibility.Private || access == Accessibility.Protected || access == Accessibility.ProtectedAndInternal)
                            return false;
                    }
                    return named.TypeArguments.All(Reachable);
                default:
                    return true;
            }
        }

        private sealed class Accessor
        {
            public readonly string Target;
            public readonly string Declaring;
            public readonly string Value;
            public readonly string Member;
            public readonly bool IsField;
            public readonly string Name;

            public Accessor(INamedTypeSymbol target, ISymbol member, int index)
            {
                Target = target.ToDisplayString(TypeFormat);
                Declaring = member.ContainingType.ToDisplayString(TypeFormat);
                Value = ValueType(member).ToDisplayString(TypeFormat);
                Member = member.Name;
                IsField = member is IFieldSymbol;
                Name = "A" + index + "_" + Identifier(target.Name) + "_" + Identifier(member.Name);
            }

            private static string Identifier(string text)
            {
                var builder = new StringBuilder(text.Length);
                foreach (char c in text)
                    builder.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
                return builder.ToString();
            }
        }

        private static string Write(List<Accessor> accessors)
        {
            var code = new StringBuilder();
            code.AppendLine("// <auto-generated/> by SyncVarGen: the sync-variable accessors of this module.");
            code.AppendLine("#nullable enable");
            code.AppendLine("using System.Runtime.CompilerServices;");
            code.AppendLine();
            code.AppendLine("internal sealed class SyncVarHandlerGenerate : global::Net.Share.ISyncVarHandler");
            code.AppendLine("{");
            code.AppendLine("    public int SortingOrder => 0;");
            code.AppendLine();
            code.AppendLine("    public void Init()");
            code.AppendLine("    {");
            foreach (var a in accessors)
                code.AppendLine($"        global::Net.Helper.SyncVarGetSetHelper.Add(typeof({a.Target}), \"{a.Member}\", new global::Net.Share.SyncVarInfoPtr<{a.Target}, {a.Value}>({a.Name}));");
            code.AppendLine("    }");
            foreach (var a in accessors)
            {
                code.AppendLine();
                string read, write;
                if (a.IsField)
                {
                    code.AppendLine($"    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = \"{a.Member}\")]");
                    code.AppendLine($"    private static extern ref {a.Value} {a.Name}_Ref({a.Declaring} target);");
                    read = $"{a.Name}_Ref(t)";
                    write = $"{a.Name}_Ref(t) = value;";
                }
                else
                {
                    code.AppendLine($"    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = \"get_{a.Member}\")]");
                    code.AppendLine($"    private static extern {a.Value} {a.Name}_Get({a.Declaring} target);");
                    code.AppendLine();
                    code.AppendLine($"    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = \"set_{a.Member}\")]");
                    code.AppendLine($"    private static extern void {a.Name}_Set({a.Declaring} target, {a.Value} value);");
                    read = $"{a.Name}_Get(t)";
                    write = $"{a.Name}_Set(t, value);";
                }
                code.AppendLine();
                code.AppendLine($"    private static void {a.Name}({a.Target} t, ref {a.Value} v, ushort id, ref global::Net.System.ISegment? segment, global::Net.Share.SyncVarInfo syncVar, bool isWrite, global::System.Action<{a.Value}, {a.Value}>? onValueChanged)");
                code.AppendLine("    {");
                code.AppendLine("        if (isWrite)");
                code.AppendLine("        {");
                code.AppendLine($"            global::Net.Share.SyncVarAccessor.Write({read}, ref v, id, ref segment, syncVar);");
                code.AppendLine("            return;");
                code.AppendLine("        }");
                code.AppendLine("        var old = v;");
                code.AppendLine("        var value = global::Net.Share.SyncVarAccessor.Read(ref v, segment!, syncVar);");
                code.AppendLine($"        {write}");
                code.AppendLine("        global::Net.Helper.SyncVarHelper.InvokeHook(onValueChanged, old, value);");
                code.AppendLine("    }");
            }
            code.AppendLine("}");
            return code.ToString();
        }
    }
}
