using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Xml;

namespace PoemHost.Host.Content;

/// <summary>Fills public fields of an object from XML attributes of the same names, converting by field type.</summary>
public static class ObjectParser
{
    public enum Result
    {
        OK = 0,
        FieldNotExist = 1,
        InvalidEnum = 2,
        FormatError = 3,
    }

    [ThreadStatic] private static string? t_lastError;

    /// <summary>The message of the last row that failed on this thread.</summary>
    public static string? lastError
    {
        get => t_lastError;
        set => t_lastError = value;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_fields = new();

    /// <summary>Text → value by field type; empty text gives 0 for numbers and "" for strings.</summary>
    public static readonly IReadOnlyDictionary<Type, Func<string?, object>> _predefinedConverters = new Dictionary<Type, Func<string?, object>>
    {
        [typeof(sbyte)] = s => Empty(s) ? (sbyte)0 : sbyte.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(byte)] = s => Empty(s) ? (byte)0 : byte.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(short)] = s => Empty(s) ? (short)0 : short.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(ushort)] = s => Empty(s) ? (ushort)0 : ushort.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(int)] = s => Empty(s) ? 0 : int.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(uint)] = s => Empty(s) ? 0u : uint.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(long)] = s => Empty(s) ? 0L : long.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(ulong)] = s => Empty(s) ? 0UL : ulong.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(float)] = s => Empty(s) ? 0f : float.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(double)] = s => Empty(s) ? 0d : double.Parse(s!, CultureInfo.InvariantCulture),
        [typeof(string)] = s => s ?? "",
    };

    private static bool Empty(string? s) => string.IsNullOrEmpty(s);

    /// <summary>Applies each attribute of the node, in order, to the field of that name; stops at the first malformed value.</summary>
    public static Result Parse(XmlNode node, ref object obj, Type type)
    {
        if (node.Attributes is null) return Result.OK;
        var fields = s_fields.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal));
        foreach (XmlAttribute attribute in node.Attributes)
        {
            if (!fields.TryGetValue(attribute.Name, out var field)) continue;
            try
            {
                if (TryConvert(field.FieldType, attribute.Value, field.GetValue(obj), out var value)) field.SetValue(obj, value);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                lastError = string.Format(CultureInfo.InvariantCulture, "format error for field {0}, value is {1}, error message = {2}",
                    attribute.Name, attribute.Value, e.Message);
                return Result.FormatError;
            }
        }
        return Result.OK;
    }

    /// <summary>Converts the text form of <paramref name="obj"/> with the converter for <typeparamref name="T"/>; default for none.</summary>
    public static T? GetConvert<T>(object? obj) =>
        obj is not null && TryConvert(typeof(T), Convert.ToString(obj, CultureInfo.InvariantCulture), default(T), out var value) ? (T?)value : default;

    /// <summary>The same for element <paramref name="index"/>; default when the index is past the end.</summary>
    public static T? GetConvert<T>(int index, object?[] objArr) => index < objArr.Length ? GetConvert<T>(objArr[index]) : default;

    // False when the field keeps its value (enums that do not match, types without a converter).
    private static bool TryConvert(Type type, string? text, object? current, out object? value)
    {
        if (_predefinedConverters.TryGetValue(type, out var convert))
        {
            value = convert(text);
            return true;
        }
        value = current;
        if (!type.IsEnum || string.IsNullOrEmpty(text)) return false;
        if (Enum.GetNames(type).Contains(text, StringComparer.Ordinal))
        {
            value = Enum.Parse(type, text);
            return true;
        }
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            var member = Enum.ToObject(type, number);
            if (Enum.IsDefined(type, member)) { value = member; return true; }
        }
        return false;
    }
}
