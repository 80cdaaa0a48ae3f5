namespace QuorveMenu;

/// <summary>A piece of an online table: it finds the table on "RelayRoom" and announces its local moves.</summary>
public abstract class RelayPiece : LudoPiece
{
    protected override bool AnnouncesMoves => true;

    protected override bool WaitsForTheRoom => true;

    protected override ILudoTable? FindTable() => Scene.Find("RelayRoom")?.GetComponent<LudoRelayTable>();
}
