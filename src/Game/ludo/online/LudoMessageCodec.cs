using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The wire form of a table's messages, for sender and receiver alike: a roll is the variant's dice
/// RPC (playerNumber, rolledNumber), a move its move RPC (playerNumber, pieceNumber, stepsToMove,
/// initialPosition), a chat line "ChatMessage" (actor, text).
/// </summary>
public sealed class LudoMessageCodec(TableVariant variant)
{
    public const string ChatRpc = "ChatMessage";

    public (string Method, object?[] Args) Encode(LudoMessage message) => message switch
    {
        LudoMessage.Roll roll => (variant.DiceMessage, [roll.PlayerNumber, roll.Rolled]),
        LudoMessage.Move move => (variant.MoveMessage, [move.PlayerNumber, move.PieceNumber, move.Steps, move.InitialPosition]),
        LudoMessage.Chat chat => (ChatRpc, [chat.SenderActor, chat.Text]),
        _ => throw new ArgumentException("not a table message", nameof(message)),
    };

    /// <summary>Sends the message on a player object's view; false when it could not go.</summary>
    public bool Send(NetworkView view, RpcTarget target, LudoMessage message)
    {
        (string method, object?[] args) = Encode(message);
        return view.Rpc(method, target, args);
    }

    /// <summary>
    /// The message an RPC carries; null for a method that is not one of this table's, or for arguments
    /// the method does not take, with <paramref name="malformed"/> saying what they should have been.
    /// </summary>
    public LudoMessage? Decode(string method, object?[] args, out string? malformed)
    {
        malformed = null;
        if (method == variant.DiceMessage)
        {
            if (args is [int playerNumber, int rolled])
            {
                return new LudoMessage.Roll(playerNumber, rolled);
            }

            malformed = "its arguments are not (playerNumber, rolledNumber)";
        }
        else if (method == variant.MoveMessage)
        {
            if (args is [int playerNumber, int pieceNumber, int steps, int initialPosition])
            {
                return new LudoMessage.Move(playerNumber, pieceNumber, steps, initialPosition);
            }

            malformed = "its arguments are not (playerNumber, pieceNumber, stepsToMove, initialPosition)";
        }
        else if (method == ChatRpc)
        {
            if (args is [int sender, string text])
            {
                return new LudoMessage.Chat(sender, text);
            }

            malformed = "its arguments are not (actor, text)";
        }

        return null;
    }
}
