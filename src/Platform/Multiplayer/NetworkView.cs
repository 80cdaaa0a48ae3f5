namespace Quorve.Platform;

/// <summary>
/// The network identity of an object: the same view id on every phone, and the player who owns it.
/// RPCs addressed to the view reach every <see cref="IRpcReceiver"/> component on the object.
/// Scene objects get a fixed id from the scene data; instantiated ones get theirs from the client.
/// </summary>
public sealed class NetworkView : Component, IRpcReceiver
{
    public int viewId;

    /// <summary>0 for a scene object (owned by the room).</summary>
    public int ownerActorNumber;

    public bool IsMine => ownerActorNumber == 0
        ? Runtime.Multiplayer.LocalPlayer?.IsMasterClient ?? true
        : ownerActorNumber == Runtime.Multiplayer.LocalPlayer?.ActorNumber;

    public bool Rpc(string method, RpcTarget target, params object?[] args) => Runtime.Multiplayer.Rpc(viewId, method, target, args);

    public void OnRpc(string method, object?[] args, RpcInfo info)
    {
        foreach (Component component in GameObject.Components)
        {
            if (component is IRpcReceiver receiver && component != this)
            {
                receiver.OnRpc(method, args, info);
            }
        }
    }

    protected internal override void Awake()
    {
        if (viewId != 0)
        {
            Runtime.Multiplayer.RegisterView(viewId, this);
        }
    }

    protected internal override void OnDestroy()
    {
        if (viewId != 0)
        {
            Runtime.Multiplayer.UnregisterView(viewId);
        }
    }

    /// <summary>Gives an instantiated object its identity once the client knows it.</summary>
    public void Assign(int id, int owner)
    {
        if (viewId != 0)
        {
            Runtime.Multiplayer.UnregisterView(viewId);
        }

        viewId = id;
        ownerActorNumber = owner;
        Runtime.Multiplayer.RegisterView(id, this);
    }
}
