/*
 * Writes the C# source of one static wrapper class as text, using TypeKinds for the conversions
 * and Overloads for the order and tests of overloads. Emit handles an enum as a table of numbers;
 * for other types it writes callbacks for functions and properties and collects a registration
 * line for each, which Register then holds. Function bodies come from EmitFunction, which picks an
 * overload by argument count and type and has Call write the invocation. Each callback passes
 * through Callback, which supplies the native signature and the exception barrier. In the
 * generated code, arguments start at slot 1, or at slot 2 when slot 1 holds the receiver, and the
 * returned number must equal the count of values pushed.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace PoemHost.Lua.Generator
{
    /// <summary>Writes the static wrapper class of one bound class: one C callback per member group, and its registration.</summary>
    internal static class WrapperEmitter
    {
        public static string Emit(BoundClass c)
        {
            var sb = new StringBuilder();
            var type = TypeKinds.Name(c.Symbol);
            // The class is unsafe because Register takes the addresses of the callbacks.
            sb.AppendLine("    internal static unsafe class " + c.WrapperName);
            sb.AppendLine("    {");
            var registration = new List<string>();
            // Shared by functions and properties, so two functions followed by a property give F0,
            // F1 and P2_get. The names do not depend on what the members are called.
            var index = 0;

            if (c.Symbol.TypeKind == TypeKind.Enum)
            {
                // IsConst keeps just the named values. A member Loud becomes t["Loud"] =
                // (double)(int)X.Loud; with X standing for the full type name.
                var values = c.Symbol.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst)
                    .Select(f => "t[\"" + f.Name + "\"] = (double)(" + TypeKinds.Name(((INamedTypeSymbol)c.Symbol).EnumUnderlyingType) + ")" + type + "." + f.Name + ";");
                sb.AppendLine("        public static void Register(LuaBinder b) => b.RegisterTable(" + Literal(c.LuaNamespace) + ", \"" + c.LuaName + "\", t => { " + string.Join(" ", values) + " });");
                sb.AppendLine("    }");
                return sb.ToString();
            }

            foreach (var pair in c.Functions)
            {
                var name = "F" + index++;
                // The quotes are part of the string, so fn can be pasted into generated code as a
                // finished literal.
                var fn = "\"" + c.LuaPath + "." + pair.Key + "\"";
                EmitFunction(sb, name, fn, type, pair.Value);
                // Overloads may return different numbers of values, so the largest is registered:
                // 2 for bool TryGet(out int) beside a void sibling. Max throws on an empty list,
                // so a group needs at least one overload.
                var results = pair.Value.Max(Overloads.ResultCount);
                registration.Add("b.Function(\"" + pair.Key + "\", &" + name + ", " + results + ", " + Arity(pair.Value) + ");");
            }
            foreach (var p in c.Properties)
            {
                var name = "P" + index++;
                var fn = "\"" + c.LuaPath + "." + p.Member.Name + "\"";
                // Serves as both the value to push and the left side of an assignment. In a
                // setter, C# evaluates CheckSelf before the value is read, so a wrong receiver is
                // reported first.
                var target = p.IsStatic ? type + "." + p.Member.Name : "LuaStack.CheckSelf<" + type + ">(L, " + fn + ")." + p.Member.Name;
                // This is the word null in the generated registration, standing for an accessor
                // that does not exist.
                string getter = "null", setter = "null";
                if (p.CanGet)
                {
                    getter = "&" + name + "_get";
                    Callback(sb, name + "_get", TypeKinds.Push(p.Type, target) + " return 1;");
                }
                if (p.CanSet)
                {
                    setter = "&" + name + "_set";
                    // An instance setter has the receiver in slot 1 and the value in slot 2; a
                    // static one has only the value.
                    var valueIndex = p.IsStatic ? "1" : "2";
                    Callback(sb, name + "_set", target + " = " + TypeKinds.Read(p.Type, valueIndex, fn) + "; return 0;");
                }
                registration.Add((p.IsStatic ? "b.StaticProperty(\"" : "b.Property(\"") + p.Member.Name + "\", " + getter + ", " + setter + ");");
            }

            // Written last because the registration lines are complete only after the callbacks
            // have been named. The member calls must stay between BeginClass and EndClass.
            sb.AppendLine("        public static void Register(LuaBinder b)");
            sb.AppendLine("        {");
            sb.AppendLine("            b.BeginClass(typeof(" + type + "), \"" + c.LuaName + "\", " + Literal(c.LuaNamespace) + ");");
            foreach (var line in registration) sb.AppendLine("            " + line);
            sb.AppendLine("            b.EndClass(" + (c.BoundBase == null ? "null" : "typeof(" + TypeKinds.Name(c.BoundBase) + ")") + ");");
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            return sb.ToString();
        }

        /// <summary>The exact argument count of a single overload without optional or params parameters, else -1.</summary>
        private static int Arity(List<IMethodSymbol> overloads)
        {
            // With several overloads the callback checks the counts itself. For a lone overload
            // with a fixed count it does not, so the number given to b.Function is the only record
            // of it.
            if (overloads.Count != 1) return -1;
            var m = overloads[0];
            if (m.Parameters.Any(p => p.IsOptional || p.IsParams)) return -1;
            // The receiver counts and out parameters do not: an instance Move(float x, out bool
            // hit) gives 2.
            return Overloads.Arguments(m).Count + (Overloads.TakesSelf(m) ? 1 : 0);
        }

        /// <summary>
        /// Backslashes are doubled first; in the other order, the ones added in front of quotes
        /// would be doubled too. A null string becomes the bare word null.
        /// </summary>
        private static string Literal(string s) => s == null ? "null" : "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

        /// <summary>
        /// The body goes on one line inside the try, and each path through it must return a result
        /// count or throw. The catch is essential, as a managed exception must not escape into the
        /// native Lua caller.
        /// </summary>
        private static void Callback(StringBuilder sb, string name, string body)
        {
            sb.AppendLine("        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
            sb.AppendLine("        private static int " + name + "(IntPtr L)");
            sb.AppendLine("        {");
            sb.AppendLine("            try { " + body + " }");
            sb.AppendLine("            catch (Exception e) { return LuaStack.Fail(L, e); }");
            sb.AppendLine("        }");
            sb.AppendLine();
        }

        private static void EmitFunction(StringBuilder sb, string name, string fn, string type, List<IMethodSymbol> overloads)
        {
            var body = new StringBuilder();
            var ordered = Overloads.Ordered(overloads);
            // Declares top exactly when the text below uses it, for overload conditions or for
            // optional arguments. A new use of top must be covered here or the generated code will
            // not compile.
            var needsTop = ordered.Count > 1 || ordered.Any(m => m.Parameters.Any(p => p.IsOptional));
            if (needsTop) body.Append("var top = LuaStack.Top(L); ");
            // A missing receiver (a '.' call) gets its own message rather than "no overload".
            if (ordered.Count > 1 && ordered.All(Overloads.TakesSelf))
                body.Append("LuaStack.CheckSelf<" + type + ">(L, " + fn + "); ");
            foreach (var m in ordered)
            {
                var self = Overloads.TakesSelf(m) ? 1 : 0;
                var arguments = Overloads.Arguments(m);
                // A params array takes any number of trailing arguments, so it is left out of
                // fixedCount.
                var hasParams = arguments.Count > 0 && arguments[arguments.Count - 1].IsParams;
                var fixedCount = hasParams ? arguments.Count - 1 : arguments.Count;
                // An instance Spawn(int a, int b = 0) has 2 fixed and 1 required, giving top - 1
                // >= 1 and top - 1 <= 2. With a params array the fixed arguments are all required
                // and there is no upper bound.
                var required = hasParams ? fixedCount : arguments.Count(p => !p.IsOptional);
                var conditions = new List<string>();
                // A lone overload gets no conditions, so a wrong argument meets the specific Check
                // call instead of the general "no overload" message.
                if (ordered.Count > 1)
                {
                    conditions.Add("top - " + self + " >= " + required);
                    if (!hasParams) conditions.Add("top - " + self + " <= " + fixedCount);
                    if (self == 1) conditions.Add("LuaStack.IsObject<" + type + ">(L, 1)");
                    for (var i = 0; i < fixedCount; i++)
                    {
                        // Turns the zero-based i into a Lua slot: argument 0 is slot 1, or slot 2
                        // behind a receiver.
                        var test = Overloads.Test(m, i, ordered, (i + 1 + self).ToString());
                        if (test == null) continue;
                        // An optional argument may be absent, so its test applies only when the
                        // slot is filled: (top < 3 || LuaStack.IsNumber(L, 3)).
                        conditions.Add(i < required ? test : "(top < " + (i + 1 + self) + " || " + test + ")");
                    }
                }
                var open = conditions.Count > 0 ? "if (" + string.Join(" && ", conditions) + ") { " : "{ ";
                body.Append(open);
                // Writes one call per possible argument count, longest first, so that supplied
                // arguments are not ignored. Each call returns, and the shortest needs no test.
                // Arguments left out get their C# default values.
                for (var count = fixedCount; count >= required; count--)
                {
                    if (count > required) body.Append("if (top - " + self + " >= " + count + ") { ");
                    body.Append(Call(m, type, fn, self, count, hasParams));
                    if (count > required) body.Append(" } ");
                }
                body.Append(" } ");
            }
            // Reached when no overload's conditions held. Callback's catch hands the exception to
            // LuaStack.Fail.
            body.Append("throw new LuaArgumentException(\"no overload of '\" + " + fn + " + \"' takes these arguments\");");
            Callback(sb, name, body.ToString());
        }

        /// <summary>
        /// One call with <paramref name="count"/> Lua arguments: out parameters become locals, ref
        /// parameters locals read from their argument; after the return value each is pushed in order.
        /// </summary>
        private static string Call(IMethodSymbol m, string type, string fn, int self, int count, bool hasParams)
        {
            // Holds the declarations of ref locals, which must stand as statements before the
            // call.
            var prefix = new StringBuilder();
            var args = new List<string>();
            var extras = new List<(ITypeSymbol Type, string Local)>();
            // Counts the Lua arguments used so far. Out parameters do not advance it, so it can
            // lag behind the parameter's ordinal.
            var slot = 0;
            foreach (var p in m.Parameters)
            {
                if (p.IsParams && hasParams)
                {
                    var element = ((IArrayTypeSymbol)p.Type).ElementType;
                    // Starts at the first slot after the fixed arguments: slot 3 for one fixed
                    // argument and a receiver.
                    args.Add("LuaStack.CheckParams<" + TypeKinds.Name(element) + ">(L, " + (count + 1 + self) + ")");
                    break;
                }
                // The count in the name keeps calls of different lengths apart. The shortest call
                // sits in the block enclosing the others, and C# forbids reusing its local names
                // inside nested blocks.
                var local = "o" + count + "_" + p.Ordinal;
                if (p.RefKind == RefKind.Out)
                {
                    args.Add("out " + TypeKinds.Name(p.Type) + " " + local);
                    extras.Add((p.Type, local));
                    continue;
                }
                // In C#, an out parameter cannot follow an optional one, so stopping here loses no
                // result.
                if (slot == count) break; // the remaining arguments are optional and left out
                var read = TypeKinds.Read(p.Type, (++slot + self).ToString(), fn);
                // A ref value is read once into a local, passed by reference and pushed afterwards
                // with its new value. An in parameter takes the plain branch below, as C# lets it
                // be passed without a modifier.
                if (p.RefKind == RefKind.Ref)
                {
                    prefix.Append("var " + local + " = " + read + "; ");
                    args.Add("ref " + local);
                    extras.Add((p.Type, local));
                }
                else args.Add(read);
            }
            var argList = string.Join(", ", args);
            // Extra results follow the return value in parameter order, the order in which Lua
            // receives them.
            var pushExtras = string.Concat(extras.Select(e => " " + TypeKinds.Push(e.Type, e.Local)));
            var extraCount = extras.Count;
            if (m.MethodKind == MethodKind.Constructor)
            {
                var created = "r" + count;
                // The new object is the first result, so the count is one more than the extras.
                return prefix + "var " + created + " = new " + type + "(" + argList + "); LuaStack.PushObject(L, " + created + ");" + pushExtras + " return " + (1 + extraCount) + ";";
            }
            var target = self == 1 ? "LuaStack.CheckSelf<" + type + ">(L, " + fn + ")" : type;
            var call = target + "." + m.Name + "(" + argList + ")";
            if (m.ReturnsVoid) return prefix + call + ";" + pushExtras + " return " + extraCount + ";";
            var result = "r" + count;
            // A static bool TryGet(int id, out string name) gives var r1 = ...; then pushes r1 and
            // o1_1 and returns 2.
            return prefix + "var " + result + " = " + call + "; " + TypeKinds.Push(m.ReturnType, result) + pushExtras + " return " + (1 + extraCount) + ";";
        }
    }
}
