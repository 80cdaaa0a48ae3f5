using System.Globalization;

namespace Quorve.Bench.Relay;

/// <summary>
/// A histogram of tenths of a millisecond (or of any unit in tenths), as a load process reports it to the
/// coordinator: its filled buckets as "bucket:count" joined by commas, "-" when none is filled.
/// </summary>
public static class TenthsHistogram
{
    public static string Sparse(long[] histogram)
    {
        string filled = string.Join(",", histogram.Select((count, bucket) => (count, bucket)).Where(b => b.count > 0).Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.bucket}:{b.count}")));
        return filled.Length > 0 ? filled : "-";
    }

    /// <summary>Adds a reported histogram into <paramref name="histogram"/>.</summary>
    public static void Merge(long[] histogram, string sparse)
    {
        foreach (string bucket in sparse == "-" ? [] : sparse.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pair = bucket.Split(':');
            histogram[int.Parse(pair[0], CultureInfo.InvariantCulture)] += long.Parse(pair[1], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The bucket's upper edge, in whole units, below which <paramref name="share"/> of the counts lies.</summary>
    public static double Percentile(long[] histogram, double share)
    {
        long total = histogram.Sum();
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (total > 0 && seen >= share * total)
            {
                return (i + 1) / 10.0;
            }
        }

        return 0;
    }
}
