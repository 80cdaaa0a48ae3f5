using System.Globalization;

namespace Quorve.Bench.Tables;

/// <summary>
/// The cheats a table's modified phone tried, and those an honest phone of the table took, by kind:
/// one per table, summed by its load process and reported as counts joined by commas.
/// </summary>
internal sealed class CheatFigures
{
    public static readonly CheatKind[] Kinds = Enum.GetValues<CheatKind>();

    public long[] Tried { get; } = new long[Kinds.Length];

    public long[] Accepted { get; } = new long[Kinds.Length];

    public void Add(CheatFigures other)
    {
        for (int k = 0; k < Kinds.Length; k++)
        {
            Tried[k] += other.Tried[k];
            Accepted[k] += other.Accepted[k];
        }
    }

    public static string Counts(long[] counts) => string.Join(",", counts.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Adds counts as <see cref="Counts"/> wrote them into <paramref name="into"/>.</summary>
    public static void Merge(long[] into, string counts)
    {
        string[] parts = counts.Split(',');
        for (int k = 0; k < into.Length && k < parts.Length; k++)
        {
            into[k] += long.Parse(parts[k], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>"kind tried/accepted" for every kind, for standard error.</summary>
    public static string ByKind(long[] tried, long[] accepted) =>
        string.Join(", ", Kinds.Select((kind, k) => string.Create(CultureInfo.InvariantCulture, $"{kind} {tried[k]}/{accepted[k]}")));
}
