using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Wire = Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>Networked objects: views by id, templates, objects made here and on every phone, and whose each view id is.</summary>
public sealed partial class SignalRMultiplayerClient
{
    public void RegisterView(int viewId, IRpcReceiver receiver) => m_Views[viewId] = receiver;

    public void UnregisterView(int viewId) => m_Views.Remove(viewId);

    public void RegisterTemplate(string name, Template template) => m_Templates[name] = template;

    public GameObject? Instantiate(string templateName, GameObject? parent = null)
    {
        if (!InRoom || LocalPlayer is not NetPlayer local || !m_Templates.TryGetValue(templateName, out Template? template))
        {
            return null;
        }

        // View ids are the owner's actor number times a thousand plus its count, so no two phones clash.
        int viewId = (local.ActorNumber * ViewsPerActor) + (++m_NextView % ViewsPerActor);
        GameObject created = Spawn(template, parent, viewId, local.ActorNumber);
        m_Made.Add((templateName, viewId, parent?.Name));
        SendCreation(templateName, viewId, parent?.Name);
        return created;
    }

    private void SendCreation(string templateName, int viewId, string? parentName) =>
        m_Sender!.Send("Rpc", new RpcRequest
        {
            ViewId = 0,
            Method = InstantiateMethod,
            Target = Wire.RpcTarget.AllBuffered,
            Args = [templateName, viewId, parentName],
        });

    /// <summary>
    /// Back in the room after a drop: an object made here whose creation the room does not keep died with
    /// the connection, and no other phone has it; it is told to the room again, under the same view id.
    /// </summary>
    private void ResendLostCreations(RoomEvent[] kept)
    {
        foreach ((string template, int viewId, string? parent) in m_Made)
        {
            bool known = kept.Any(e => e.ViewId == 0 && e.Method == InstantiateMethod && e.ActorNumber == LocalPlayer?.ActorNumber
                && e.Args is [_, var id, ..] && PropertyValues.TryNormalize(id, 0, out object? view, out _) && view is int made && made == viewId);
            if (!known)
            {
                m_Runtime.Log.Warn($"the room never heard of view {viewId}, made here as the connection died; telling it again");
                SendCreation(template, viewId, parent);
            }
        }
    }

    private const string InstantiateMethod = "__instantiate";

    // Views made at run time are numbered in their owner's thousand; scene views (below 1000) belong to nobody.
    private const int ViewsPerActor = 1000;

    private static int? ViewOwnerOf(int viewId) => viewId >= ViewsPerActor ? viewId / ViewsPerActor : null;

    private GameObject Spawn(Template template, GameObject? parent, int viewId, int owner)
    {
        GameObject created = m_Runtime.Scene.Instantiate(template, parent);
        (created.GetComponent<NetworkView>() ?? created.AddComponent<NetworkView>()).Assign(viewId, owner);
        return created;
    }

    private void SpawnFromRoom(RoomEvent e)
    {
        bool own = e.ActorNumber == LocalPlayer?.ActorNumber;
        if ((own && !m_ReplayingOwn) || e.Args is not [string name, var id, var parentName])
        {
            return;
        }

        if (!m_Templates.TryGetValue(name, out Template? template) || !PropertyValues.TryNormalize(id, 0, out object? view, out _) || view is not int viewId)
        {
            m_Runtime.Log.Warn($"cannot instantiate \"{name}\" here: no such template");
            return;
        }

        // After a restart the game's scene made its own objects again, under the ids they had.
        if (own && m_Views.ContainsKey(viewId))
        {
            return;
        }

        // A view id is its creator's: another actor's, or one already made, would take over an object.
        if (ViewOwnerOf(viewId) != e.ActorNumber || m_Views.ContainsKey(viewId))
        {
            m_Runtime.Log.Warn($"actor {e.ActorNumber} may not create view {viewId}; ignored");
            return;
        }

        GameObject? parent = parentName is string p ? m_Runtime.Scene.FindIncludingInactive(p) : null;
        Spawn(template, parent, viewId, e.ActorNumber);
        if (own)
        {
            m_Made.Add((name, viewId, parentName as string));
            m_NextView = Math.Max(m_NextView, viewId % ViewsPerActor);
        }
    }
}
