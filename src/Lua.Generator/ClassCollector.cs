/*
 * Walks a compilation's symbols and turns each type marked for Lua into a BoundClass. Collect
 * gathers the types this assembly binds and those that referenced assemblies export, then finds
 * each own type's nearest bound base and, unless the type is an enum, calls CollectMembers. That
 * method climbs from the type towards the bound base and hands candidates to AddFunction and
 * AddProperty, which keep the ones that can cross. Shadowed overloads are removed last, once all
 * levels have been read.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace PoemHost.Lua.Generator
{
    /// <summary>Finds the bound classes of a compilation and the members of each that can cross to Lua.</summary>
    internal static class ClassCollector
    {
        /// <summary>
        /// Attributes are matched by these full names as text, so a renamed or moved attribute
        /// class must be changed here too, or its types silently drop out.
        /// </summary>
        public const string VisibleAttribute = "PoemHost.Lua.Bindings.ScriptVisibleAttribute";
        public const string HiddenAttribute = "PoemHost.Lua.Bindings.ScriptHiddenAttribute";
        public const string ExportAttribute = "PoemHost.Lua.Bindings.ScriptExportAttribute";

        /// <summary>
        /// Matched by name alone, so an overload with other parameters, such as a two-argument
        /// Equals, is left out as well.
        /// </summary>
        private static readonly HashSet<string> s_objectMembers = new HashSet<string>
        {
            "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone", "Deconstruct", "ReferenceEquals",
        };

        public static List<BoundClass> Collect(Compilation compilation)
        {
            var own = new Dictionary<INamedTypeSymbol, string>(SymbolEqualityComparer.Default); // type -> namespace
            foreach (var type in AllTypes(compilation.Assembly.GlobalNamespace))
            {
                var attr = type.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == VisibleAttribute);
                // Without a constructor argument the namespace is null, and LuaPath is then the
                // bare class name.
                if (attr != null) own[type] = attr.ConstructorArguments.Length > 0 ? attr.ConstructorArguments[0].Value as string : null;
            }
            foreach (var attr in compilation.Assembly.GetAttributes())
            {
                if (attr.AttributeClass?.ToDisplayString() != ExportAttribute || attr.ConstructorArguments.Length == 0) continue;
                // Runs after the attribute scan above, so for a type that is marked both ways the
                // namespace of the assembly-level export wins.
                if (attr.ConstructorArguments[0].Value is INamedTypeSymbol exported)
                    own[exported] = attr.ConstructorArguments.Length > 1 ? attr.ConstructorArguments[1].Value as string : null;
            }
            // Types exported by referenced assemblies get no BoundClass here; they only count as
            // possible bound bases.
            var elsewhere = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var asm in compilation.SourceModule.ReferencedAssemblySymbols)
                foreach (var attr in asm.GetAttributes())
                    if (attr.AttributeClass?.ToDisplayString() == ExportAttribute && attr.ConstructorArguments.Length > 0
                        && attr.ConstructorArguments[0].Value is INamedTypeSymbol t)
                        elsewhere.Add(t);

            // The attribute test is needed for marked types in referenced assemblies, which are in
            // neither collection.
            bool IsBound(INamedTypeSymbol t) =>
                own.ContainsKey(t) || elsewhere.Contains(t) || t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == VisibleAttribute);

            var result = new List<BoundClass>();
            // A base class has a smaller depth than its subclasses and so comes first. The name
            // settles ties, which keeps the result independent of dictionary order.
            foreach (var pair in own.OrderBy(p => Depth(p.Key)).ThenBy(p => p.Key.ToDisplayString()))
            {
                var type = pair.Key;
                var bound = new BoundClass { Symbol = type, LuaName = LuaNameOf(type), LuaNamespace = pair.Value };
                // Starts at the parent and takes the first match. With C : B : A and only A bound,
                // the base is A, and B's members are later gathered into C.
                for (var b = type.BaseType; b != null; b = b.BaseType)
                    if (IsBound(b)) { bound.BoundBase = b; break; }
                if (type.TypeKind != TypeKind.Enum) CollectMembers(bound);
                result.Add(bound);
            }
            return result;
        }

        /// <summary>The class table's name: the C# name, with the type arguments of a closed generic ("UIEvent_Single").</summary>
        private static string LuaNameOf(INamedTypeSymbol t) =>
            t.IsGenericType ? t.Name + "_" + string.Join("_", t.TypeArguments.Select(a => a.Name)) : t.Name;

        /// <summary>
        /// Counts the base types above a type: 0 for an interface, 1 for a class directly under
        /// object, 2 for its subclass.
        /// </summary>
        private static int Depth(INamedTypeSymbol t)
        {
            var depth = 0;
            for (var b = t.BaseType; b != null; b = b.BaseType) depth++;
            return depth;
        }

        private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
        {
            foreach (var member in ns.GetMembers())
            {
                if (member is INamespaceSymbol child)
                    foreach (var t in AllTypes(child)) yield return t;
                else if (member is INamedTypeSymbol type)
                {
                    yield return type;
                    // Directly nested types are returned too, one level deep.
                    foreach (var nested in type.GetTypeMembers()) yield return nested;
                }
            }
        }

        private static bool Hidden(ISymbol s) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == HiddenAttribute);

        private static void CollectMembers(BoundClass bound)
        {
            var type = bound.Symbol;
            var seenNames = new HashSet<string>();
            var overridden = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
            var isComponent = false;
            // The walk includes the type itself. A component gets no "New" entry below, since
            // components are made through their scene object.
            for (var b = type; b != null; b = b.BaseType)
                if (b.ToDisplayString() == "PoemHost.Engine.Scene.Component") isComponent = true;

            // Static and abstract classes, structs and components get no "New". Implicit
            // constructors are not filtered here, so a class that declares none still gets its
            // public default one.
            if (!type.IsStatic && !type.IsAbstract && !isComponent && type.TypeKind == TypeKind.Class)
                foreach (var ctor in type.InstanceConstructors)
                    if (ctor.DeclaredAccessibility == Accessibility.Public && !Hidden(ctor)) AddFunction(bound, "New", ctor);

            for (var t = type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
            {
                // From the bound base upwards the members belong to that class's own binding, so
                // collecting them again would duplicate them.
                if (!SymbolEqualityComparer.Default.Equals(t, type) && SymbolEqualityComparer.Default.Equals(t, bound.BoundBase)) break;
                var propertyNames = new HashSet<string>();
                foreach (var member in t.GetMembers())
                {
                    if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || Hidden(member)) continue;
                    if (s_objectMembers.Contains(member.Name)) continue;
                    switch (member)
                    {
                        case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                            if (overridden.Contains(m)) continue;
                            // The walk goes from derived to base, so an override is met before the
                            // method it directly overrides, which the test above then leaves out.
                            if (m.OverriddenMethod != null) overridden.Add(m.OverriddenMethod);
                            // A property or field of a more derived type hides a base method of
                            // the same name.
                            if (!SymbolEqualityComparer.Default.Equals(t, type) && seenNames.Contains("p:" + m.Name)) continue;
                            AddFunction(bound, m.Name, m);
                            break;
                        case IPropertySymbol p when !p.IsIndexer:
                            if (seenNames.Contains("p:" + p.Name)) continue;
                            // The name is noted even if AddProperty rejects the member, so a base
                            // member it hides does not surface in its place.
                            propertyNames.Add("p:" + p.Name);
                            // An init-only setter does not count as writable, because C# allows it
                            // only while the object is being constructed.
                            AddProperty(bound, p, p.Type, p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public,
                                p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly);
                            break;
                        case IFieldSymbol f:
                            if (seenNames.Contains("p:" + f.Name)) continue;
                            propertyNames.Add("p:" + f.Name);
                            AddProperty(bound, f, f.Type, true, !f.IsReadOnly && !f.IsConst);
                            break;
                    }
                }
                // Names are merged only after the whole level is read, so they hide members of
                // base types and not those of the same type.
                seenNames.UnionWith(propertyNames);
            }
            // Has to wait for the end of the walk, because overloads from several levels share one
            // list.
            foreach (var overloads in bound.Functions.Values)
                if (overloads.Count > 1) bound.Skipped.AddRange(Overloads.RemoveShadowed(overloads));
        }

        /// <summary>
        /// One parameter or result that cannot cross rules out this overload alone; others of the
        /// same name stay. The first problem found is the one noted in Skipped.
        /// </summary>
        private static void AddFunction(BoundClass bound, string name, IMethodSymbol m)
        {
            if (m.IsGenericMethod) { bound.Skipped.Add(name + " (generic)"); return; }
            foreach (var p in m.Parameters)
            {
                // For a params array the element type is checked instead of the array: params
                // string[] is tested as string.
                var problem = Overloads.IsArgument(p)
                    ? (p.IsParams && p.Type is IArrayTypeSymbol pa ? TypeKinds.ReadProblem(pa.ElementType) : TypeKinds.ReadProblem(p.Type))
                    : null;
                // A separate test from the one above, so a parameter that is both argument and
                // result must pass in both directions.
                if (problem == null && Overloads.IsResult(p)) problem = TypeKinds.WriteProblem(p.Type);
                if (problem != null) { bound.Skipped.Add(name + " (" + problem + ")"); return; }
            }
            if (!m.ReturnsVoid && m.MethodKind != MethodKind.Constructor)
            {
                if (m.ReturnsByRef || m.ReturnsByRefReadonly) { bound.Skipped.Add(name + " (ref result)"); return; }
                var problem = TypeKinds.WriteProblem(m.ReturnType);
                if (problem != null) { bound.Skipped.Add(name + " (" + problem + ")"); return; }
            }
            // The list is created only after all checks pass, so a name with no usable overload
            // gets no entry.
            if (!bound.Functions.TryGetValue(name, out var list)) bound.Functions[name] = list = new List<IMethodSymbol>();
            list.Add(m);
        }

        private static void AddProperty(BoundClass bound, ISymbol member, ITypeSymbol type, bool canGet, bool canSet)
        {
            // The two directions differ: a readable member whose type cannot be written to Lua is
            // dropped with a note, while a type that cannot be read from Lua only costs the
            // setter. A write-only member of such a type is left with neither and is dropped
            // without a note.
            if (canGet && TypeKinds.WriteProblem(type) is string w) { bound.Skipped.Add(member.Name + " (" + w + ")"); return; }
            if (canSet && TypeKinds.ReadProblem(type) != null) canSet = false;
            if (!canGet && !canSet) return;
            bound.Properties.Add(new BoundProperty { Member = member, Type = type, CanGet = canGet, CanSet = canSet });
        }
    }
}
