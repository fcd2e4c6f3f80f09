using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace PoemHost.Lua.Generator
{
    /// <summary>
    /// How a method's parameters map to Lua: out parameters are not arguments but extra results
    /// after the return value; ref parameters are both. The order in which overloads are tried.
    /// </summary>
    internal static class Overloads
    {
        public static bool IsArgument(IParameterSymbol p) => p.RefKind != RefKind.Out;

        public static bool IsResult(IParameterSymbol p) => p.RefKind == RefKind.Out || p.RefKind == RefKind.Ref;

        public static List<IParameterSymbol> Arguments(IMethodSymbol m) => m.Parameters.Where(IsArgument).ToList();

        public static List<IParameterSymbol> ExtraResults(IMethodSymbol m) => m.Parameters.Where(IsResult).ToList();

        public static bool TakesSelf(IMethodSymbol m) => !m.IsStatic && m.MethodKind != MethodKind.Constructor;

        /// <summary>Lua results of one call: the return value (the new object for a constructor), then each out and ref value.</summary>
        public static int ResultCount(IMethodSymbol m) =>
            (m.ReturnsVoid && m.MethodKind != MethodKind.Constructor ? 0 : 1) + ExtraResults(m).Count;

        /// <summary>Precise argument types first; among equals, more arguments, then more results.</summary>
        public static List<IMethodSymbol> Ordered(IEnumerable<IMethodSymbol> overloads) => overloads
            .OrderBy(m => Arguments(m).Sum(p => TypeKinds.Looseness(p.Type)))
            .ThenByDescending(m => Arguments(m).Count)
            .ThenByDescending(m => ExtraResults(m).Count)
            .ThenBy(m => Arguments(m).Count(p => IsFloating(p.Type)))
            .ToList();

        private static bool IsFloating(ITypeSymbol t) => t.SpecialType == SpecialType.System_Single || t.SpecialType == SpecialType.System_Double;

        private static bool IsIntegral(ITypeSymbol t) => TypeKinds.IsNumeric(t) && !IsFloating(t);

        /// <summary>
        /// The overload test for argument <paramref name="i"/> of <paramref name="m"/> at stack slot
        /// <paramref name="index"/>. An integer parameter asks for a whole number when a sibling
        /// takes a float there, so Random(0.5, 1.5) reaches the float overload instead of being truncated.
        /// </summary>
        public static string Test(IMethodSymbol m, int i, IEnumerable<IMethodSymbol> siblings, string index)
        {
            var type = Arguments(m)[i].Type;
            if (IsIntegral(type) && siblings.Any(s => !SymbolEqualityComparer.Default.Equals(s, m)
                    && Arguments(s) is var other && other.Count > i && IsFloating(other[i].Type)))
                return "LuaStack.IsInteger(L, " + index + ")";
            return TypeKinds.Test(type, index);
        }

        /// <summary>
        /// Drops the overloads that no Lua call can reach because an overload tried earlier accepts
        /// exactly the same arguments (a byte[] and a string parameter both take a Lua string;
        /// two overloads differing only by an out parameter take the same arguments), so the one
        /// that runs is fixed by the order above rather than left to chance. Returns a note per drop.
        /// </summary>
        public static List<string> RemoveShadowed(List<IMethodSymbol> overloads)
        {
            var notes = new List<string>();
            var kept = new List<IMethodSymbol>();
            foreach (var m in Ordered(overloads))
            {
                if (kept.Any(k => SameLuaArguments(k, m, overloads)))
                    notes.Add(m.Name + "(" + string.Join(", ", m.Parameters.Select(p => p.Type.Name)) + ") (takes the same Lua arguments as another overload)");
                else kept.Add(m);
            }
            overloads.RemoveAll(m => !kept.Contains(m, SymbolEqualityComparer.Default));
            return notes;
        }

        private static bool SameLuaArguments(IMethodSymbol a, IMethodSymbol b, List<IMethodSymbol> siblings)
        {
            if (TakesSelf(a) != TakesSelf(b)) return false;
            var pa = Arguments(a);
            var pb = Arguments(b);
            if (pa.Count != pb.Count) return false;
            for (var i = 0; i < pa.Count; i++)
            {
                if (pa[i].IsOptional != pb[i].IsOptional || pa[i].IsParams != pb[i].IsParams) return false;
                if (Test(a, i, siblings, "0") != Test(b, i, siblings, "0")) return false;
            }
            return true;
        }
    }
}
