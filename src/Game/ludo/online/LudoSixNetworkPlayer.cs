namespace QuorveMenu;

/// <summary>The networked player object of the 6-seat table.</summary>
public sealed class LudoSixNetworkPlayer : LudoTableNetworkPlayer
{
    protected override TableVariant Variant => TableVariant.Six;
}
