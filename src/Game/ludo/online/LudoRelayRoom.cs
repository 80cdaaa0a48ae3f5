namespace QuorveMenu;

/// <summary>The 2-seat online table.</summary>
public sealed class LudoRelayRoom : LudoRelayTable
{
    public override TableVariant Variant => TableVariant.Two;
}
