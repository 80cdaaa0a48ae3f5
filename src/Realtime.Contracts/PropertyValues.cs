using System.Text;

namespace Quorve.Realtime.Contracts;

/// <summary>
/// The values a custom property or RPC argument may hold, brought to one form on both ends: whole
/// numbers as int (long when larger), finite real numbers as double, strings, booleans, byte arrays,
/// maps of 32-bit whole numbers to 32-bit whole numbers (as <c>Dictionary&lt;int, int&gt;</c>), and arrays of
/// these. The wire format may deliver a small number as a byte, and a map as a dictionary of objects;
/// both ends see an int and a <c>Dictionary&lt;int, int&gt;</c>.
/// </summary>
public static class PropertyValues
{
    /// <summary>The value in its one form, or false with a reason when it is not allowed.</summary>
    public static bool TryNormalize(object? value, int depth, out object? normal, out string? reason) =>
        TryNormalize(value, depth, out normal, out _, out reason);

    /// <summary>The value in its one form, or false with the <see cref="ErrorCodes"/> code and the reason it is not allowed.</summary>
    public static bool TryNormalize(object? value, int depth, out object? normal, out int code, out string? reason)
    {
        code = 0;
        reason = null;
        normal = null;
        switch (value)
        {
            case null:
                return true;
            case bool or byte[]:
                normal = value;
                return true;
            case string s:
                normal = s;
                return TextFits(s) || Fail(out code, out reason, ErrorCodes.TooLarge, $"a text value is longer than {Limits.MaxStringValueLength} bytes");
            case double d:
                normal = d;
                return double.IsFinite(d) || Fail(out code, out reason, ErrorCodes.InvalidRequest, "a number must be finite");
            case float f:
                normal = (double)f;
                return float.IsFinite(f) || Fail(out code, out reason, ErrorCodes.InvalidRequest, "a number must be finite");
            case sbyte or byte or short or ushort or int or uint or long:
                long whole = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
                normal = whole is >= int.MinValue and <= int.MaxValue ? (object)(int)whole : whole;
                return true;
            case ulong big when big <= long.MaxValue:
                normal = (long)big;
                return true;
            case object?[] items when depth < 2 && items.Length <= Limits.MaxArrayLength:
                var copy = new object?[items.Length];
                for (int i = 0; i < items.Length; i++)
                {
                    if (!TryNormalize(items[i], depth + 1, out copy[i], out code, out reason))
                    {
                        return false;
                    }
                }

                normal = copy;
                return true;
            case object?[]:
                return Fail(out code, out reason, ErrorCodes.InvalidRequest, $"an array holds at most {Limits.MaxArrayLength} values and nests at most two deep");
            case System.Collections.IDictionary map:
                return TryNormalizeMap(map, out normal, out code, out reason);
            default:
                return Fail(out code, out reason, ErrorCodes.InvalidRequest, $"a value of type {value.GetType().Name} is not allowed");
        }
    }

    /// <summary>
    /// A map of whole numbers to whole numbers, both in 32 bits: the wire hands it over as a dictionary of
    /// objects whose numbers may be bytes or shorts. A key that comes twice (as two kinds of number) is refused.
    /// </summary>
    private static bool TryNormalizeMap(System.Collections.IDictionary map, out object? normal, out int code, out string? reason)
    {
        normal = null;
        if (map.Count > Limits.MaxMapEntries)
        {
            return Fail(out code, out reason, ErrorCodes.InvalidRequest, $"a map holds at most {Limits.MaxMapEntries} entries");
        }

        var ints = new Dictionary<int, int>(map.Count);
        foreach (System.Collections.DictionaryEntry entry in map)
        {
            if (!TryInt(entry.Key, out int key) || !TryInt(entry.Value, out int value))
            {
                return Fail(out code, out reason, ErrorCodes.InvalidRequest, "a map holds 32-bit whole numbers as its keys and values");
            }

            if (!ints.TryAdd(key, value))
            {
                return Fail(out code, out reason, ErrorCodes.InvalidRequest, $"a map holds the key {key} twice");
            }
        }

        normal = ints;
        code = 0;
        reason = null;
        return true;
    }

    private static bool TryInt(object? value, out int whole)
    {
        switch (value)
        {
            case sbyte or byte or short or ushort or int:
                whole = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            case uint u when u <= int.MaxValue:
                whole = (int)u;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                whole = (int)l;
                return true;
            case ulong ul when ul <= int.MaxValue:
                whole = (int)ul;
                return true;
            default:
                whole = 0;
                return false;
        }
    }

    /// <summary>A property map in its one form, or false with a reason.</summary>
    public static bool TryNormalize(IReadOnlyDictionary<string, object?>? properties, out Dictionary<string, object?> normal, out string? reason) =>
        TryNormalize(properties, out normal, out _, out reason);

    /// <summary>A property map in its one form, or false with the <see cref="ErrorCodes"/> code and the reason.</summary>
    public static bool TryNormalize(IReadOnlyDictionary<string, object?>? properties, out Dictionary<string, object?> normal, out int code, out string? reason)
    {
        normal = [];
        code = 0;
        reason = null;
        if (properties is null)
        {
            return true;
        }

        if (properties.Count > Limits.MaxPropertiesPerChange)
        {
            return Fail(out code, out reason, ErrorCodes.TooLarge, $"more than {Limits.MaxPropertiesPerChange} properties in one change");
        }

        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key) || key.Length > Limits.MaxKeyLength)
            {
                return Fail(out code, out reason, ErrorCodes.InvalidRequest, "a property key is empty or too long");
            }

            if (!TryNormalize(value, 0, out object? one, out code, out reason))
            {
                return false;
            }

            if (Bytes(one) > Limits.MaxPropertyValueBytes)
            {
                return Fail(out code, out reason, ErrorCodes.TooLarge, $"a property value is larger than {Limits.MaxPropertyValueBytes} bytes");
            }

            normal[key] = one;
        }

        return true;
    }

    /// <summary>
    /// What a value costs at most on the wire, and so what keeping it costs a room: its MessagePack form
    /// is never longer. A number 9 bytes, a boolean or null 1, a text its UTF-8 bytes and a byte array
    /// its length (each with 5 for its header), an array 5 and what its items cost, a map (of 32-bit numbers) 5 and 10 an entry.
    /// </summary>
    public static int Bytes(object? value)
    {
        switch (value)
        {
            case null or bool:
                return 1;
            case string s:
                return 5 + Encoding.UTF8.GetByteCount(s);
            case byte[] b:
                return 5 + b.Length;
            case object?[] items:
                int sum = 5;
                foreach (object? item in items)
                {
                    sum += Bytes(item);
                }

                return sum;
            case System.Collections.IDictionary map:
                return 5 + (10 * map.Count);
            default:
                return 9;
        }
    }

    /// <summary>What one property costs: its key and its value (nothing for a removal).</summary>
    public static int Bytes(string key, object? value) => value is null ? 0 : Bytes(key) + Bytes(value);

    /// <summary>What a property map costs: every key and value.</summary>
    public static int Bytes(IReadOnlyDictionary<string, object?> properties)
    {
        int sum = 0;
        foreach (var (key, value) in properties)
        {
            sum += Bytes(key, value);
        }

        return sum;
    }

    /// <summary>Whether two values are the same, as matchmaking compares expected properties.</summary>
    public static bool Same(object? a, object? b) => a switch
    {
        null => b is null,
        object?[] left => b is object?[] right && left.Length == right.Length && left.Zip(right).All(p => Same(p.First, p.Second)),
        byte[] bytes => b is byte[] other && bytes.AsSpan().SequenceEqual(other),
        Dictionary<int, int> map => b is Dictionary<int, int> other && map.Count == other.Count
            && map.All(entry => other.TryGetValue(entry.Key, out int value) && value == entry.Value),
        _ => a.Equals(b),
    };

    // Most texts are short enough that even three bytes a character fits; only the others are counted.
    private static bool TextFits(string s) =>
        s.Length * 3 <= Limits.MaxStringValueLength || (s.Length <= Limits.MaxStringValueLength && Encoding.UTF8.GetByteCount(s) <= Limits.MaxStringValueLength);

    private static bool Fail(out int code, out string? reason, int refusal, string why)
    {
        code = refusal;
        reason = why;
        return false;
    }
}
