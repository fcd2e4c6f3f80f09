/*
 * Decides from Roslyn type symbols how a C# value crosses to and from Lua, and answers with text
 * rather than values: C# fragments for a generated callback, in which L is the Lua state, fn a
 * quoted name for error messages and index a stack slot number. ReadProblem and WriteProblem give
 * the reason a type is refused, while Read, Push and Test produce the code for a type that is
 * accepted. They share the classifiers Meta, IsNumeric, ValueKind and ListElement and run through
 * a chain of checks where the first match wins, so special cases stand before the general object
 * handle at the end. A new kind of type has to be added to these chains together, or a value could
 * pass a test that its read does not match.
 */
using Microsoft.CodeAnalysis;

namespace PoemHost.Lua.Generator
{
    /// <summary>How a C# type crosses to Lua, and the code that reads or pushes it.</summary>
    internal static class TypeKinds
    {
        /// <summary>
        /// Generated code has no using directives to rely on for bound types, so names carry the
        /// global:: prefix. Built-in types come out as keywords and a nullable value type as int?,
        /// which Read depends on when it writes (int?)null.
        /// </summary>
        public static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

        public static string Name(ITypeSymbol t) => t.ToDisplayString(Full);

        // The host's interfaces for script tables and functions; they cross as the Lua values themselves.
        private const string ScriptTable = "PoemHost.Host.LuaHost.IScriptTable";
        /// <summary>
        /// Compared with the result of Meta, so the text must match a namespace followed by a type
        /// name.
        /// </summary>
        private const string ScriptFunction = "PoemHost.Host.LuaHost.IScriptFunction";

        /// <summary>
        /// Unlike Name, this keeps the arity mark and drops type arguments, so List&lt;int&gt;
        /// gives System.Collections.Generic.List`1 and can be compared with a constant. An array
        /// symbol has no containing namespace, hence the null check.
        /// </summary>
        private static string Meta(ITypeSymbol t) => t.ContainingNamespace == null ? t.Name : t.ContainingNamespace.ToDisplayString() + "." + t.MetadataName;

        /// <summary>
        /// Enums have no special type of their own and give false here, so callers that accept them
        /// test TypeKind.Enum separately.
        /// </summary>
        public static bool IsNumeric(ITypeSymbol t)
        {
            // decimal, char and nint are not in the list. They fall through to the struct check in
            // ReadProblem and are refused, for example as "struct Decimal".
            switch (t.SpecialType)
            {
                case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
                case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
                case SpecialType.System_Single: case SpecialType.System_Double:
                    return true;
                default: return false;
            }
        }

        /// <summary>
        /// The result is more than a label: Read pastes it behind "LuaStack.Check", so a new entry
        /// needs a LuaStack method of that name or a branch of its own, as Color32 has. Null means
        /// the type is not one of these structs.
        /// </summary>
        private static string ValueKind(ITypeSymbol t)
        {
            switch (Meta(t))
            {
                case "System.Numerics.Vector2": return "Vector2";
                case "System.Numerics.Vector3": return "Vector3";
                case "System.Numerics.Vector4": return "Vector4";
                case "System.Numerics.Quaternion": return "Quaternion";
                case "PoemHost.Engine.Color": return "Color";
                case "PoemHost.Engine.Color32": return "Color32";
                default: return null;
            }
        }

        /// <summary>
        /// Gives the element type for what crosses as a Lua table of elements, or null. Other
        /// collections, such as a dictionary or a two-dimensional array, give null and are handled
        /// as object handles.
        /// </summary>
        private static ITypeSymbol ListElement(ITypeSymbol t)
        {
            if (t is IArrayTypeSymbol a && a.Rank == 1) return a.ElementType;
            if (t is INamedTypeSymbol n && n.IsGenericType && n.TypeArguments.Length == 1)
            {
                // The original definition of List<int> is List<T>, so one comparison covers each
                // element type.
                var def = Meta(n.OriginalDefinition);
                if (def == "System.Collections.Generic.List`1" || def == "System.Collections.Generic.IReadOnlyList`1"
                    || def == "System.Collections.Generic.IEnumerable`1")
                    return n.TypeArguments[0];
            }
            return null;
        }

        /// <summary>Why a type cannot be read from Lua, or null when it can.</summary>
        public static string ReadProblem(ITypeSymbol t, int depth = 0)
        {
            // Checked before anything else, so it also stops a delegate type that returns itself.
            // int[][] reaches int at depth 2 and passes; int[][][] reaches it at depth 3 and is
            // refused.
            if (depth > 2) return "nested too deep";
            if (t.TypeKind == TypeKind.TypeParameter) return "generic";
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.IsRefLikeType) return "pointer or span";
            if (t.SpecialType == SpecialType.System_Boolean || t.SpecialType == SpecialType.System_String
                || t.SpecialType == SpecialType.System_Object || IsNumeric(t) || t.TypeKind == TypeKind.Enum) return null;
            // A byte array is a Lua string, not a table, so it ends here without spending a level
            // of depth on its element.
            if (t is IArrayTypeSymbol arr && arr.ElementType.SpecialType == SpecialType.System_Byte) return null;
            if (ValueKind(t) != null) return null;
            var meta = Meta(t);
            if (meta == "PoemHost.Lua.LuaFunction" || meta == "PoemHost.Lua.LuaTable") return null;
            if (t is INamedTypeSymbol nn && nn.IsGenericType && Meta(nn.OriginalDefinition) == "System.Nullable`1")
            {
                // Only simple inner types are accepted, judged here without recursion and so
                // without using up a level of depth.
                var inner = nn.TypeArguments[0];
                return IsNumeric(inner) || inner.SpecialType == SpecialType.System_Boolean || inner.TypeKind == TypeKind.Enum || ValueKind(inner) != null
                    ? null : "nullable struct";
            }
            var element = ListElement(t);
            if (element != null) return ReadProblem(element, depth + 1);
            if (t.TypeKind == TypeKind.Delegate)
            {
                // The directions swap for a callback: C# calls into Lua, so the parameters are
                // pushed and need WriteProblem, while the result is read back and needs
                // ReadProblem. Parameters passed by reference are refused because DelegateFactory
                // hands the arguments over in an object array.
                var invoke = ((INamedTypeSymbol)t).DelegateInvokeMethod;
                if (invoke == null) return "delegate";
                foreach (var p in invoke.Parameters)
                    if (p.RefKind != RefKind.None || WriteProblem(p.Type, depth + 1) != null) return "delegate parameter " + p.Type.Name;
                if (!invoke.ReturnsVoid && ReadProblem(invoke.ReturnType, depth + 1) != null) return "delegate result";
                return null;
            }
            // Numbers, booleans, enums, the ValueKind structs and nullables have returned by now,
            // so what is left is a struct with no Lua form, such as DateTime.
            if (t.IsValueType) return "struct " + t.Name;
            return null; // classes and interfaces are object handles
        }

        /// <summary>Why a type cannot be pushed to Lua, or null when it can.</summary>
        public static string WriteProblem(ITypeSymbol t, int depth = 0)
        {
            // The limit is the one ReadProblem uses, and it counts list and nullable levels alike.
            if (depth > 2) return "nested too deep";
            if (t.TypeKind == TypeKind.TypeParameter) return "generic";
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.IsRefLikeType) return "pointer or span";
            // The signature does not matter in this direction, since Push has no delegate case and
            // passes a delegate on as an object handle.
            if (t.TypeKind == TypeKind.Delegate) return null;
            // Unwrapping costs a level here, unlike in ReadProblem. List<List<int?>> reaches int
            // at depth 3, so it can be read but not pushed.
            if (t is INamedTypeSymbol n && n.IsGenericType && Meta(n.OriginalDefinition) == "System.Nullable`1")
                return WriteProblem(n.TypeArguments[0], depth + 1);
            if (t is IArrayTypeSymbol arr && arr.ElementType.SpecialType == SpecialType.System_Byte) return null;
            var element = ListElement(t);
            if (element != null) return WriteProblem(element, depth + 1);
            // The exceptions listed are the value types Push has a branch for. Nullables and
            // delegates were settled above, and reference types pass.
            if (t.IsValueType && !IsNumeric(t) && t.SpecialType != SpecialType.System_Boolean && t.TypeKind != TypeKind.Enum && ValueKind(t) == null)
                return "struct " + t.Name;
            return null;
        }

        /// <summary>Code that reads Lua stack slot <paramref name="index"/> as <paramref name="t"/> (no statements).</summary>
        public static string Read(ITypeSymbol t, string index, string fn)
        {
            // The result is one expression, because Call places it directly in an argument list
            // and a setter places it after an equals sign.
            var name = Name(t);
            if (t.SpecialType == SpecialType.System_Boolean) return "LuaStack.CheckBoolean(L, " + index + ")";
            if (t.SpecialType == SpecialType.System_Double) return "LuaStack.CheckNumber(L, " + index + ", " + fn + ")";
            if (t.SpecialType == SpecialType.System_Single) return "LuaStack.CheckSingle(L, " + index + ", " + fn + ")";
            if (t.SpecialType == SpecialType.System_Int32) return "LuaStack.CheckInt32(L, " + index + ", " + fn + ")";
            if (t.SpecialType == SpecialType.System_Int64) return "LuaStack.CheckInt64(L, " + index + ", " + fn + ")";
            // The smaller and unsigned types have no check of their own: a byte in slot 2 becomes
            // (byte)LuaStack.CheckNumber(L, 2, fn).
            if (IsNumeric(t)) return "(" + name + ")LuaStack.CheckNumber(L, " + index + ", " + fn + ")";
            if (t.TypeKind == TypeKind.Enum) return "LuaStack.CheckEnum<" + name + ">(L, " + index + ", " + fn + ")";
            if (t.SpecialType == SpecialType.System_String) return "LuaStack.CheckString(L, " + index + ", " + fn + ")";
            if (t.SpecialType == SpecialType.System_Object) return "LuaStack.CheckAny(L, " + index + ")";
            // Has to come before the ListElement branch, which would read a byte array as a table
            // of numbers.
            if (t is IArrayTypeSymbol arr && arr.ElementType.SpecialType == SpecialType.System_Byte) return "LuaStack.CheckBytes(L, " + index + ", " + fn + ")";
            var value = ValueKind(t);
            // Both colour types go through CheckColor, and this one is converted afterwards.
            if (value == "Color32") return "LuaStack.CheckColor(L, " + index + ", " + fn + ").ToColor32()";
            if (value != null) return "LuaStack.Check" + value + "(L, " + index + ", " + fn + ")";
            var meta = Meta(t);
            if (meta == "PoemHost.Lua.LuaFunction") return "LuaStack.CheckFunction(L, " + index + ", " + fn + ")";
            // The slot number is part of the pattern variable's name, so two script tables in one
            // call become table2 and table3 and do not clash. This is why index must be a plain
            // number. A null from CheckTable stays null instead of being wrapped.
            if (meta == ScriptTable)
                return "(LuaStack.CheckTable(L, " + index + ", " + fn + ") is { } table" + index + " ? new global::PoemHost.Host.LuaHost.LuaTableView(table" + index + ") : null)";
            if (meta == ScriptFunction)
                return "(LuaStack.CheckFunction(L, " + index + ", " + fn + ") is { } function" + index + " ? new global::PoemHost.Host.LuaHost.LuaFunctionView(function" + index + ") : null)";
            if (meta == "PoemHost.Lua.LuaTable") return "LuaStack.CheckTable(L, " + index + ", " + fn + ")";
            // Nil becomes null, and anything else is read as the inner type from the same slot.
            // The cast gives the conditional expression its type: (LuaStack.IsNil(L, 2) ?
            // (int?)null : LuaStack.CheckInt32(L, 2, fn)).
            if (t is INamedTypeSymbol nn && nn.IsGenericType && Meta(nn.OriginalDefinition) == "System.Nullable`1")
                return "(LuaStack.IsNil(L, " + index + ") ? (" + name + ")null : " + Read(nn.TypeArguments[0], index, fn) + ")";
            var element = ListElement(t);
            if (element != null)
            {
                // CheckArray does the reading for each list type. Only an array parameter can take
                // its result directly; List, IReadOnlyList and IEnumerable parameters get it
                // through ToList.
                var array = "LuaStack.CheckArray<" + Name(element) + ">(L, " + index + ", " + fn + ")";
                return t is IArrayTypeSymbol ? array : "LuaStack.ToList(" + array + ")";
            }
            if (meta == "System.Type") return "LuaStack.CheckType(L, " + index + ", " + fn + ")";
            // The factory is passed along because a Lua function has no C# signature; the delegate
            // that wraps it must be spelled out for this exact type.
            if (t.TypeKind == TypeKind.Delegate) return "LuaStack.CheckDelegate<" + name + ">(L, " + index + ", " + fn + ", " + DelegateFactory((INamedTypeSymbol)t) + ")";
            return "LuaStack.CheckObject<" + name + ">(L, " + index + ", " + fn + ")";
        }

        /// <summary>
        /// Builds the lambda that wraps a Lua function f in a delegate. Func&lt;int, bool&gt; gives
        /// static f =&gt; new global::System.Func&lt;int, bool&gt;((p0) =&gt;
        /// LuaStack.Convert&lt;bool&gt;(f.Invoke(new object[] { p0 }))). It expects a type that
        /// ReadProblem accepts, since an Invoke method must exist and its parameters must be plain
        /// values.
        /// </summary>
        private static string DelegateFactory(INamedTypeSymbol d)
        {
            var invoke = d.DelegateInvokeMethod;
            var ps = new System.Collections.Generic.List<string>();
            for (var i = 0; i < invoke.Parameters.Length; i++) ps.Add("p" + i);
            // A void delegate needs a statement body and uses Call; the others convert what Invoke
            // returns to the declared result type.
            var body = invoke.ReturnsVoid
                ? "{ f.Call(new object[] { " + string.Join(", ", ps) + " }); }"
                : "LuaStack.Convert<" + Name(invoke.ReturnType) + ">(f.Invoke(new object[] { " + string.Join(", ", ps) + " }))";
            return "static f => new " + Name(d) + "((" + string.Join(", ", ps) + ") => " + body + ")";
        }

        /// <summary>Statement that pushes <paramref name="expr"/> of type <paramref name="t"/>.</summary>
        public static string Push(ITypeSymbol t, string expr)
        {
            // The result is a single statement or block and contains expr once, so a property
            // getter passed as expr runs once. Casts are put straight in front of expr, so it must
            // be a primary expression such as r1 or a member access; with a + b the cast would
            // bind to a alone.
            if (t.SpecialType == SpecialType.System_Boolean) return "LuaStack.Push(L, " + expr + ");";
            if (IsNumeric(t)) return "LuaStack.Push(L, (double)" + expr + ");";
            if (t.TypeKind == TypeKind.Enum)
            {
                // An enum reaches Lua as its number, through the underlying type: (double)(int)r1.
                var underlying = ((INamedTypeSymbol)t).EnumUnderlyingType;
                return "LuaStack.Push(L, (double)(" + Name(underlying) + ")" + expr + ");";
            }
            if (t.SpecialType == SpecialType.System_String) return "LuaStack.Push(L, (string)" + expr + ");";
            // Kept ahead of the list branch so that bytes arrive as a Lua string, matching how
            // Read takes them.
            if (t is IArrayTypeSymbol arr && arr.ElementType.SpecialType == SpecialType.System_Byte) return "LuaStack.Push(L, (byte[])" + expr + ");";
            if (ValueKind(t) != null) return "LuaStack.Push(L, " + expr + ");";
            var meta = Meta(t);
            // Functions and tables share one Push overload, chosen by the cast to LuaReference.
            if (meta == "PoemHost.Lua.LuaFunction" || meta == "PoemHost.Lua.LuaTable") return "LuaStack.Push(L, (PoemHost.Lua.LuaReference)" + expr + ");";
            // The braces limit nv to this push, so several nullable results in one callback can
            // each declare it. The inner Push is a single statement, which lets the else follow it
            // directly.
            if (t is INamedTypeSymbol nn && nn.IsGenericType && Meta(nn.OriginalDefinition) == "System.Nullable`1")
                return "{ var nv = " + expr + "; if (nv.HasValue) " + Push(nn.TypeArguments[0], "nv.Value") + " else LuaStack.PushNil(L); }";
            var element = ListElement(t);
            if (element != null && t.SpecialType != SpecialType.System_String)
            {
                // An IEnumerable is turned into a list first; arrays, List and IReadOnlyList go to
                // PushArray as they are.
                if (t is INamedTypeSymbol en && Meta(en.OriginalDefinition) == "System.Collections.Generic.IEnumerable`1")
                    return "LuaStack.PushArray<" + Name(element) + ">(L, LuaStack.ToList(" + expr + "));";
                return "LuaStack.PushArray<" + Name(element) + ">(L, " + expr + ");";
            }
            if (t.SpecialType == SpecialType.System_Object) return "LuaStack.PushAny(L, " + expr + ");";
            // Classes, interfaces, delegates and System.Type end up here.
            return "LuaStack.PushObject(L, " + expr + ");";
        }

        /// <summary>An overload test for stack slot <paramref name="index"/>, or null when any value will do.</summary>
        public static string Test(ITypeSymbol t, string index)
        {
            // The text is also compared: Overloads treats two overloads as taking the same Lua
            // arguments when these strings are equal, and keeps only the first. Making two kinds
            // of type share a test, or splitting one, therefore changes which overloads are bound.
            if (t.SpecialType == SpecialType.System_Boolean) return "LuaStack.IsBoolean(L, " + index + ")";
            // An int and an enum in the same position look alike to Lua and get the same test.
            if (IsNumeric(t) || t.TypeKind == TypeKind.Enum) return "LuaStack.IsNumber(L, " + index + ")";
            if (t.SpecialType == SpecialType.System_String) return "LuaStack.IsString(L, " + index + ")";
            // EmitFunction adds no condition for null, so an object parameter matches whatever is
            // in the slot. Looseness puts such overloads late for that reason.
            if (t.SpecialType == SpecialType.System_Object) return null;
            if (t is IArrayTypeSymbol arr && arr.ElementType.SpecialType == SpecialType.System_Byte) return "LuaStack.IsString(L, " + index + ")";
            // One test covers the vector, quaternion and colour types, so overloads that differ
            // only in which of these they take count as the same.
            if (ValueKind(t) != null) return "LuaStack.IsVector(L, " + index + ")";
            var meta = Meta(t);
            // The delegate's signature cannot be tested, so an Action and a Func<int> overload are
            // alike here.
            if (meta == "PoemHost.Lua.LuaFunction" || meta == ScriptFunction || t.TypeKind == TypeKind.Delegate) return "LuaStack.IsFunction(L, " + index + ")";
            if (meta == "PoemHost.Lua.LuaTable" || meta == ScriptTable || ListElement(t) != null) return "LuaStack.IsTable(L, " + index + ")";
            if (t is INamedTypeSymbol nn && nn.IsGenericType && Meta(nn.OriginalDefinition) == "System.Nullable`1")
            {
                // Nil is let through because Read turns it into null: (LuaStack.IsNil(L, 2) ||
                // LuaStack.IsNumber(L, 2)).
                var inner = Test(nn.TypeArguments[0], index);
                return inner == null ? null : "(LuaStack.IsNil(L, " + index + ") || " + inner + ")";
            }
            // Accepts either a string or a Type object, and must stand before the object test,
            // which would refuse the string.
            if (meta == "System.Type") return "(LuaStack.IsString(L, " + index + ") || LuaStack.IsObject<global::System.Type>(L, " + index + "))";
            return "LuaStack.IsObject<" + Name(t) + ">(L, " + index + ")";
        }

        /// <summary>How specific a parameter type is, so that overloads with precise types are tried first.</summary>
        public static int Looseness(ITypeSymbol t) => t.SpecialType == SpecialType.System_Object ? 2 : t.SpecialType == SpecialType.System_String ? 1 : 0;

        /// <summary>The type as content authors read it in docs/lua-api.md.</summary>
        public static string LuaName(ITypeSymbol t)
        {
            // Follows the same order as the other chains, but gives a name for people to read, not
            // code.
            if (t.SpecialType == SpecialType.System_Boolean) return "boolean";
            if (IsNumeric(t)) return "number";
            if (t.TypeKind == TypeKind.Enum) return "number (" + t.Name + ")";
            if (t.SpecialType == SpecialType.System_String) return "string";
            if (t.SpecialType == SpecialType.System_Object) return "any";
            // Without this branch ahead of ListElement, a byte array would be shown as {number}.
            if (t is IArrayTypeSymbol arr && arr.ElementType.SpecialType == SpecialType.System_Byte) return "string (bytes)";
            var value = ValueKind(t);
            // Color32 is read through CheckColor, so a script author sees one colour type.
            if (value != null) return value == "Color32" ? "Color" : value;
            var meta = Meta(t);
            if (meta == "PoemHost.Lua.LuaFunction" || meta == ScriptFunction || t.TypeKind == TypeKind.Delegate) return "function";
            if (meta == "PoemHost.Lua.LuaTable" || meta == ScriptTable) return "table";
            if (meta == "System.Type") return "string (type name)";
            // Recursion builds compound names: int? gives number?, and int?[] gives {number?}.
            if (t is INamedTypeSymbol nn && nn.IsGenericType && Meta(nn.OriginalDefinition) == "System.Nullable`1") return LuaName(nn.TypeArguments[0]) + "?";
            var element = ListElement(t);
            if (element != null) return "{" + LuaName(element) + "}";
            return t.Name;
        }
    }
}
