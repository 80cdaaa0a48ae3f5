namespace QuorveMenu;

/// <summary>The networked player object of the 2-seat table.</summary>
public sealed class LudoNetworkPlayer : LudoTableNetworkPlayer
{
    protected override TableVariant Variant => TableVariant.Two;
}
