using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// A player's networked object at an online table, tagged "NETPLAYER": one per player, on every
/// phone, owned by that player. Rolls and moves travel as RPCs on the sender's object and reach the
/// table of each phone that receives them, which checks them before anything moves.
/// </summary>
public abstract class LudoTableNetworkPlayer : Component, IRpcReceiver
{
    public const string Tag = "NETPLAYER";

    /// <summary>The scene's "GameManager", looked up when the object is created.</summary>
    public ILudoGameManager? gameManager;

    private LudoMessageCodec? m_Messages;

    protected abstract TableVariant Variant { get; }

    /// <summary>How the messages of this object's table size read: the same codec its senders write with.</summary>
    private LudoMessageCodec Messages => m_Messages ??= new LudoMessageCodec(Variant);

    protected override void Awake() => gameManager = Scene.Find("GameManager")?.GetComponent<ILudoGameManager>();

    public void SetInfo(int inAcNumber, string inNickName, NetPlayer ownerPlayer) =>
        Runtime.Log.Info("Initiated with act number: " + inAcNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnRpc(string method, object?[] args, RpcInfo info)
    {
        if (Scene.Find("RelayRoom")?.GetComponent<LudoRelayTable>() is not LudoRelayTable table)
        {
            return;
        }

        int owner = GetComponent<NetworkView>()?.ownerActorNumber ?? 0;
        switch (Messages.Decode(method, args, out string? malformed))
        {
            case LudoMessage.Move move:
                table.ReceiveMove(move, info, owner);
                break;
            case LudoMessage.Roll roll:
                table.ReceiveRoll(roll, info, owner);
                break;
            case LudoMessage.Chat chat when chat.SenderActor == info.Sender?.ActorNumber:
                table.ChatMessage(chat.SenderActor, chat.Text);
                break;
            case LudoMessage.Chat:
            case null when method == LudoMessageCodec.ChatRpc:
                // The sender named in the message must be the player who sent it, as the service stamped it.
                Runtime.Log.Info("ignored a chat message whose sender is not the player who sent it");
                break;
            case null when malformed is not null:
                table.RefuseMalformed(method, info, malformed);
                break;
        }
    }
}
