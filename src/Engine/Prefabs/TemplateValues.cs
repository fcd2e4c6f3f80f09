/*
 * Converts single field values between live objects and JSON nodes. Write picks the form from the
 * value itself and hands scene references and unrecognised values to the TemplateWriter; Read goes
 * by the declared member type and calls back into the TemplateReader for references, assets and
 * externals. Both recurse through lists. Read must accept whatever form Write gives a type, so the
 * two have to change together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Prefabs;

/// <summary>
/// Field values as JSON: numbers, strings, booleans, enums by name, vectors and colours as
/// number arrays, Color32 as "#RRGGBBAA", lists as arrays, scene references as {"ref": id} and
/// assets as {"asset": key}. In-memory copies keep anything else as {"external": index}.
/// </summary>
internal static class TemplateValues
{
    public static bool IsSceneReference(Type type) => typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// The declared type matters only for collections, where it supplies the element type;
    /// everything else is chosen by the runtime value.
    /// </summary>
    public static JsonNode? Write(object? value, Type type, TemplateWriter writer)
    {
        if (value is null) return null;
        switch (value)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case Enum e: return JsonValue.Create(e.ToString());
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            // Decimal holds all of these types exactly, including ulong.MaxValue,
            // 18446744073709551615, which a double would round.
            case int or long or short or byte or uint or ulong or ushort or sbyte or decimal:
                return JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            case Vector2 v: return Numbers(v.X, v.Y);
            case Vector3 v: return Numbers(v.X, v.Y, v.Z);
            case Vector4 v: return Numbers(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Numbers(q.X, q.Y, q.Z, q.W);
            case Color c: return Numbers(c.R, c.G, c.B, c.A);
            // Two hex digits per channel: R 255, G 128, B 0, A 255 becomes "#FF8000FF".
            case Color32 c: return JsonValue.Create($"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
            case Rect r: return Numbers(r.X, r.Y, r.Width, r.Height);
            case SceneObject or Component: return writer.Reference(value);
        }
        if (ElementType(type) is { } element && value is IEnumerable items)
        {
            var array = new JsonArray();
            foreach (var item in items) array.Add(Write(item, element, writer));
            return array;
        }
        return writer.Asset(value);
    }

    public static object? Read(JsonNode? node, Type type, TemplateReader reader, string where)
    {
        // Unwrapped first so that the exact type comparisons below work: a Vector2? member is read
        // as a Vector2, and null stays null.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return node is null ? null : Read(node, underlying, reader, where);
        // For a non-nullable value type null means its default, such as 0 for an int.
        if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (node is JsonObject obj)
        {
            // The three marker keys are tested before the plain-data case, so a class with a
            // member named ref, asset or external cannot have it read as a field.
            if (obj.TryGetPropertyValue("ref", out var id)) return reader.Reference(id!.GetValue<int>(), type, where);
            if (obj.TryGetPropertyValue("asset", out var key)) return reader.Asset(key!.GetValue<string>(), type, where);
            if (obj.TryGetPropertyValue("external", out var index)) return reader.External(index!.GetValue<int>());
            if (IsPlainData(type)) return ReadPlainData(obj, type, reader, where);
            throw new TemplateException($"{where}: an object value needs \"ref\", \"asset\" or \"external\".");
        }
        // Conversion errors are rewrapped with the path of the value. TemplateException is not in
        // the catch filter, so an error inside a list keeps its own path, such as "items[2]",
        // rather than that of the whole list.
        try
        {
            if (type == typeof(Vector2)) { var f = Floats(node, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(node, 3); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(node, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            // Normalised because numbers in a file need not have length 1: [0, 0, 0, 2] becomes
            // (0, 0, 0, 1).
            if (type == typeof(Quaternion)) { var f = Floats(node, 4); return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); }
            if (type == typeof(Color)) { var f = Floats(node, 4); return new Color(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Rect)) { var f = Floats(node, 4); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color32))
            {
                if (!Color.TryParseHtml(node.GetValue<string>(), out var c)) throw new TemplateException($"{where}: '{node}' is not a #RRGGBBAA colour.");
                return c.ToColor32();
            }
            // Names are case-sensitive, and a JSON number is refused because GetValue asks for a
            // string.
            if (type.IsEnum) return Enum.Parse(type, node.GetValue<string>(), ignoreCase: false);
            if (ElementType(type) is { } element && node is JsonArray array)
            {
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                for (var i = 0; i < array.Count; i++) list.Add(Read(array[i], element, reader, $"{where}[{i}]"));
                if (!type.IsArray) return list;
                var result = Array.CreateInstance(element, list.Count);
                list.CopyTo(result, 0);
                return result;
            }
            // Takes what is left, such as strings, booleans and numbers. 3.5 for an int raises a
            // JsonException, which the catch turns into a TemplateException.
            return node.Deserialize(type);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            throw new TemplateException($"{where}: '{node.ToJsonString()}' is not a {type.Name}.", e);
        }
    }

    // Small records held by components (a binder's named items): a class with a parameterless
    // constructor that is neither a scene reference nor an asset, read member by member.
    private static bool IsPlainData(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(string) && type != typeof(object) && !IsSceneReference(type)
        && type.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>
    /// Expects a type that passed IsPlainData, since it needs the parameterless constructor.
    /// Members absent from the JSON keep the values that constructor gave them.
    /// </summary>
    private static object ReadPlainData(JsonObject node, Type type, TemplateReader reader, string where)
    {
        var value = Activator.CreateInstance(type)!;
        var members = TemplateMembers.For(type);
        foreach (var (name, field) in node)
        {
            // Stricter than ApplyFields on components: an unknown name ends the build here instead
            // of being logged.
            var member = members.FirstOrDefault(m => m.Name == name)
                         ?? throw new TemplateException($"{where}: a {type.Name} has no field '{name}'.");
            member.Set(value, Read(field, member.Type, reader, $"{where}.{name}"));
        }
        return value;
    }

    /// <summary>
    /// Null means the type is not treated as a collection. int[] and a List of int both give int;
    /// interfaces and classes derived from List give null.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Stored as float because a captured template is read from these same nodes, without a trip
    /// through text, and Floats asks for float.
    /// </summary>
    private static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values) array.Add(JsonValue.Create(v));
        return array;
    }

    /// <summary>
    /// The count must match exactly, so a Vector3 given two numbers fails; Read turns the
    /// FormatException into a TemplateException.
    /// </summary>
    private static float[] Floats(JsonNode node, int count)
    {
        if (node is not JsonArray a || a.Count != count) throw new FormatException($"expected {count} numbers");
        var result = new float[count];
        for (var i = 0; i < count; i++) result[i] = a[i]!.GetValue<float>();
        return result;
    }
}

/// <summary>A template or scene file that cannot be read.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner) { }
}
