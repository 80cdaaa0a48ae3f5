namespace QuorveMenu;

/// <summary>
/// What the phones of a table tell each other, one record a message; <see cref="LudoMessageCodec"/>
/// writes each as its RPC name and arguments and reads it back. The seat is the sender's seat index.
/// </summary>
public abstract record LudoMessage
{
    private LudoMessage()
    {
    }

    /// <summary>A seat rolled the die.</summary>
    public sealed record Roll(int PlayerNumber, int Rolled) : LudoMessage;

    /// <summary>A seat moved its piece (1 to 4) that many steps from where it stood.</summary>
    public sealed record Move(int PlayerNumber, int PieceNumber, int Steps, int InitialPosition) : LudoMessage;

    /// <summary>A table chat line, naming its sender's actor.</summary>
    public sealed record Chat(int SenderActor, string Text) : LudoMessage;
}
