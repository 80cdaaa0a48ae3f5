namespace QuorveMenu;

/// <summary>The networked player object of the 4-seat table.</summary>
public sealed class LudoFourNetworkPlayer : LudoTableNetworkPlayer
{
    protected override TableVariant Variant => TableVariant.Four;
}
