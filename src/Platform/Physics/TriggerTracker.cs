/*
 * Turns overlap tests into enter and exit calls by comparing two sets of pairs. Update collects
 * the active areas, tests them pairwise, then tells the handlers on both objects about pairs that
 * are new and pairs that are gone. The sets swap at the end, so this frame's overlaps become the
 * baseline for the next.
 */
namespace Quorve.Platform;

/// <summary>Finds which trigger areas overlap after each frame and reports the changes, enter before leave.</summary>
internal sealed class TriggerTracker
{
    private HashSet<(Collider2D, Collider2D)> m_Current = [];
    private HashSet<(Collider2D, Collider2D)> m_Next = [];
    private readonly List<Collider2D> m_Live = [];
    private System.Numerics.Vector2[] m_Centers = [];
    private float[] m_Radii = [];

    /// <summary>
    /// Forgets the known overlaps without sending exits; areas still overlapping at the next Update
    /// are reported as entering again.
    /// </summary>
    public void Clear() => m_Current.Clear();

    public void Update(Scene scene)
    {
        m_Live.Clear();
        foreach (Component component in scene.AllComponents)
        {
            if (component is Collider2D collider && collider.IsActiveAndEnabled)
            {
                m_Live.Add(collider);
            }
        }

        // Each area's place is worked out once per frame, not once per pair.
        int count = m_Live.Count;
        // Only the centres' length is checked, so both arrays must grow together; 5 areas on first
        // use make room for 10.
        if (m_Centers.Length < count)
        {
            m_Centers = new System.Numerics.Vector2[count * 2];
            m_Radii = new float[count * 2];
        }

        for (int i = 0; i < count; i++)
        {
            m_Centers[i] = m_Live[i].WorldCenter;
            m_Radii[i] = m_Live[i].WorldRadius;
        }

        // After the swap this set still holds an older frame's pairs.
        m_Next.Clear();
        for (int i = 0; i < count; i++)
        {
            for (int j = i + 1; j < count; j++)
            {
                // Squares are compared to avoid a root: radii 10 and 15 reach 25, so centres 24
                // apart overlap (576 < 625) and 25 apart do not.
                float reach = m_Radii[i] + m_Radii[j];
                if (System.Numerics.Vector2.DistanceSquared(m_Centers[i], m_Centers[j]) < reach * reach
                    && m_Live[i].GameObject != m_Live[j].GameObject)
                {
                    m_Next.Add(Ordered(m_Live[i], m_Live[j]));
                }
            }
        }

        foreach (var pair in m_Next)
        {
            if (!m_Current.Contains(pair))
            {
                Tell(scene, pair.Item1, pair.Item2, enter: true);
                Tell(scene, pair.Item2, pair.Item1, enter: true);
            }
        }

        // A disabled area is absent from m_Live, so its pairs are missing from m_Next and end
        // here.
        foreach (var pair in m_Current)
        {
            if (!m_Next.Contains(pair))
            {
                Tell(scene, pair.Item1, pair.Item2, enter: false);
                Tell(scene, pair.Item2, pair.Item1, enter: false);
            }
        }

        (m_Current, m_Next) = (m_Next, m_Current);
    }

    /// <summary>
    /// The identity hash is fixed for an object's life, so areas with different hashes form the
    /// same tuple whichever was listed first.
    /// </summary>
    private static (Collider2D, Collider2D) Ordered(Collider2D a, Collider2D b) =>
        RuntimeHelpers(a) <= RuntimeHelpers(b) ? (a, b) : (b, a);

    private static int RuntimeHelpers(Collider2D c) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c);

    private static void Tell(Scene scene, Collider2D self, Collider2D other, bool enter)
    {
        if (self.GameObject.IsDestroyed)
        {
            return;
        }

        // Iterates over a copy, since a handler may change the object's components.
        foreach (Component component in self.GameObject.Components.ToList())
        {
            if (component is ITriggerHandler handler && component.Enabled)
            {
                scene.Invoke(component, enter ? "OnTriggerEnter2D" : "OnTriggerExit2D", () =>
                {
                    if (enter)
                    {
                        handler.OnTriggerEnter2D(other);
                    }
                    else
                    {
                        handler.OnTriggerExit2D(other);
                    }
                });
            }
        }
    }
}
