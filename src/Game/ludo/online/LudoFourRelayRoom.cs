namespace QuorveMenu;

/// <summary>The 4-seat online table.</summary>
public sealed class LudoFourRelayRoom : LudoRelayTable
{
    public override TableVariant Variant => TableVariant.Four;
}
