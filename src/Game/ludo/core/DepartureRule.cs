using Quorve.Platform;

namespace QuorveMenu;

/// <summary>What a square or home area does when a piece leaves it.</summary>
internal static class DepartureRule
{
    public static void Depart(List<LudoPiece> standing, LudoPiece piece, Log log)
    {
        if (standing.Count == 0)
        {
            return;
        }

        if (!standing.Remove(piece))
        {
            log.Info(CollosionDetector.PassingThrough);
        }
    }
}
