namespace Quorve.Platform.Desktop;

/// <summary>
/// The parts of the canvas that differ between the list last drawn and the next: the bounds of every
/// command that changed, came or went, before and after. Everything else on the canvas texture is
/// already right and stays as it is.
/// </summary>
internal static class DamageRegion
{
    // More separate areas than this cost more passes over the list than one area round them all.
    private const int k_MaxAreas = 4;

    // Past this share of the canvas, one full redraw costs less than a clipped one.
    private const float k_WholeCanvasShare = 0.6f;

    /// <summary>
    /// Fills <paramref name="damage"/> with the whole-pixel areas to redraw, or returns false when the
    /// whole canvas must be redrawn: a clip changed (it decides what every command under it shows), or
    /// the areas together cover most of the canvas.
    /// </summary>
    /// <param name="bounds">Where a command can leave pixels, in canvas units.</param>
    public static bool Find(IReadOnlyList<DrawCommand> before, IReadOnlyList<DrawCommand> after, Func<DrawCommand, RectF> bounds, RectF canvas, List<RectF> damage)
    {
        damage.Clear();
        if (before.Count == after.Count)
        {
            for (int i = 0; i < after.Count; i++)
            {
                if (!before[i].Equals(after[i]) && !AddBoth(before[i], after[i], bounds, damage))
                {
                    return false;
                }
            }
        }
        else
        {
            // Something came or went: the commands between the common start and the common end moved.
            int prefix = 0;
            while (prefix < before.Count && prefix < after.Count && before[prefix].Equals(after[prefix]))
            {
                prefix++;
            }

            int suffix = 0;
            while (suffix < before.Count - prefix && suffix < after.Count - prefix && before[^(suffix + 1)].Equals(after[^(suffix + 1)]))
            {
                suffix++;
            }

            foreach ((IReadOnlyList<DrawCommand> list, int end) in new[] { (before, before.Count - suffix), (after, after.Count - suffix) })
            {
                for (int i = prefix; i < end; i++)
                {
                    if (IsClip(list[i]))
                    {
                        return false;
                    }

                    damage.Add(bounds(list[i]));
                }
            }
        }

        return Settle(damage, canvas);
    }

    private static bool AddBoth(in DrawCommand old, in DrawCommand now, Func<DrawCommand, RectF> bounds, List<RectF> damage)
    {
        if (IsClip(old) || IsClip(now))
        {
            return false;
        }

        damage.Add(bounds(old));
        damage.Add(bounds(now));
        return true;
    }

    private static bool IsClip(in DrawCommand command) => command.Kind is DrawKind.ClipBegin or DrawKind.ClipEnd;

    /// <summary>Whole pixels inside the canvas, overlapping areas joined, few enough to be worth it.</summary>
    private static bool Settle(List<RectF> damage, RectF canvas)
    {
        for (int i = damage.Count - 1; i >= 0; i--)
        {
            RectF area = Snap(damage[i]).Intersect(canvas);
            if (area.Width <= 0 || area.Height <= 0)
            {
                damage.RemoveAt(i);
            }
            else
            {
                damage[i] = area;
            }
        }

        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < damage.Count && !joined; i++)
            {
                for (int j = i + 1; j < damage.Count && !joined; j++)
                {
                    if (Touch(damage[i], damage[j]))
                    {
                        damage[i] = Union(damage[i], damage[j]);
                        damage.RemoveAt(j);
                        joined = true;
                    }
                }
            }
        }

        if (damage.Count > k_MaxAreas)
        {
            RectF all = damage.Aggregate(Union);
            damage.Clear();
            damage.Add(all);
        }

        float covered = damage.Sum(r => r.Width * r.Height);
        return covered <= k_WholeCanvasShare * canvas.Width * canvas.Height;
    }

    private static RectF Snap(RectF r)
    {
        float x = MathF.Floor(r.X);
        float y = MathF.Floor(r.Y);
        return new RectF(x, y, MathF.Ceiling(r.Right) - x, MathF.Ceiling(r.Bottom) - y);
    }

    private static bool Touch(RectF a, RectF b) => a.X <= b.Right && b.X <= a.Right && a.Y <= b.Bottom && b.Y <= a.Bottom;

    private static RectF Union(RectF a, RectF b)
    {
        float x = Math.Min(a.X, b.X);
        float y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
}
