namespace Quorve.Platform;

/// <summary>The service's merge of custom properties: a value sets its key, a null value removes it.</summary>
internal static class PropertyMerge
{
    public static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> change)
    {
        foreach (var (key, value) in change)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }
}
