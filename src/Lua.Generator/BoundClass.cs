/*
 * Plain data that ClassCollector fills: a BoundClass for each collected type, with its functions,
 * its properties and notes on members left out.
 */
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace PoemHost.Lua.Generator
{
    /// <summary>One class as scripts see it: its Lua table and the members that can cross.</summary>
    internal sealed class BoundClass
    {
        public INamedTypeSymbol Symbol;
        public string LuaName;
        public string LuaNamespace;
        /// <summary>
        /// The nearest bound ancestor, or null; member collection stops there.
        /// </summary>
        public INamedTypeSymbol BoundBase;
        /// <summary>
        /// Overloads by Lua name, with constructors under "New". Ordinal sorting keeps the order
        /// the same on any machine's culture.
        /// </summary>
        public readonly SortedDictionary<string, List<IMethodSymbol>> Functions = new SortedDictionary<string, List<IMethodSymbol>>(System.StringComparer.Ordinal);
        public readonly List<BoundProperty> Properties = new List<BoundProperty>();
        public readonly List<string> Skipped = new List<string>();

        public string LuaPath => LuaNamespace == null ? LuaName : LuaNamespace + "." + LuaName;

        public string WrapperName => TypeKinds.Name(Symbol).Replace("global::", "").Replace(".", "_").Replace("<", "_").Replace(">", "_") + "_Wrap";
    }

    /// <summary>
    /// ClassCollector adds an entry only when at least one of CanGet and CanSet is true.
    /// </summary>
    internal sealed class BoundProperty
    {
        public ISymbol Member;
        public ITypeSymbol Type;
        public bool CanGet;
        public bool CanSet;
        public bool IsStatic => Member.IsStatic || (Member is IFieldSymbol f && f.IsConst);
    }
}
