namespace QuorveMenu;

/// <summary>The 6-seat online table.</summary>
public sealed class LudoSixRelayRoom : LudoRelayTable
{
    public override TableVariant Variant => TableVariant.Six;
}
