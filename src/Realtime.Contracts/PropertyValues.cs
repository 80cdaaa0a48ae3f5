namespace Quorve.Realtime.Contracts;

/// <summary>
/// The values a custom property or RPC argument may hold, brought to one form on both ends: whole
/// numbers as int (long when larger), real numbers as double, strings, booleans, byte arrays and arrays
/// of these. The wire format may deliver a small number as a byte; both ends see an int.
/// </summary>
public static class PropertyValues
{
    /// <summary>The value in its one form, or false with a reason when it is not allowed.</summary>
    public static bool TryNormalize(object? value, int depth, out object? normal, out string? reason)
    {
        reason = null;
        normal = null;
        switch (value)
        {
            case null:
                return true;
            case bool or string or double or byte[]:
                normal = value;
                return value is not string s || s.Length <= Limits.MaxStringValueLength || Fail(out reason, "a text value is too long");
            case float f:
                normal = (double)f;
                return true;
            case sbyte or byte or short or ushort or int or uint or long:
                long whole = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
                normal = whole is >= int.MinValue and <= int.MaxValue ? (object)(int)whole : whole;
                return true;
            case ulong big when big <= long.MaxValue:
                normal = (long)big;
                return true;
            case object?[] items when depth < 2 && items.Length <= 64:
                var copy = new object?[items.Length];
                for (int i = 0; i < items.Length; i++)
                {
                    if (!TryNormalize(items[i], depth + 1, out copy[i], out reason))
                    {
                        return false;
                    }
                }

                normal = copy;
                return true;
            default:
                return Fail(out reason, $"a value of type {value.GetType().Name} is not allowed");
        }
    }

    /// <summary>A property map in its one form, or false with a reason.</summary>
    public static bool TryNormalize(IReadOnlyDictionary<string, object?>? properties, out Dictionary<string, object?> normal, out string? reason)
    {
        normal = [];
        reason = null;
        if (properties is null)
        {
            return true;
        }

        if (properties.Count > Limits.MaxPropertiesPerChange)
        {
            return Fail(out reason, "too many properties in one change");
        }

        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key) || key.Length > Limits.MaxKeyLength)
            {
                return Fail(out reason, "a property key is empty or too long");
            }

            if (!TryNormalize(value, 0, out object? one, out reason))
            {
                return false;
            }

            normal[key] = one;
        }

        return true;
    }

    /// <summary>Whether two values are the same, as matchmaking compares expected properties.</summary>
    public static bool Same(object? a, object? b) => a switch
    {
        null => b is null,
        object?[] left => b is object?[] right && left.Length == right.Length && left.Zip(right).All(p => Same(p.First, p.Second)),
        byte[] bytes => b is byte[] other && bytes.AsSpan().SequenceEqual(other),
        _ => a.Equals(b),
    };

    private static bool Fail(out string? reason, string why)
    {
        reason = why;
        return false;
    }
}
