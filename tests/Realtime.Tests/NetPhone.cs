/*
 * Plays one player in a test: a Runtime without a screen and a SignalRMultiplayerClient attached
 * to it. Tests get a ready one from Connected or Reconnecting and read what arrived from Heard,
 * Rpcs and the other lists, which the callbacks only append to. Nothing here steps the runtime in
 * the background, so frames advance only while a test is inside Until or Idle or calls Tick
 * itself.
 */
using System.Diagnostics;
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.Realtime.Tests;

/// <summary>A headless runtime with a real multiplayer client, recording what its callbacks and views hear.</summary>
internal sealed class NetPhone : IDisposable, IMultiplayerCallbacks, IRpcReceiver
{
    /// <summary>
    /// Must differ from SceneView.SceneViewId, as both are registered with the same client.
    /// </summary>
    public const int ViewId = 1;

    /// <summary>
    /// The order matters: scenes are registered before scene 0 is loaded, the client is built on
    /// the finished runtime, and Runtime.Multiplayer is set before a test can load scene 5, whose
    /// view registers through it on waking.
    /// </summary>
    public NetPhone(string name)
    {
        Name = name;
        Runtime = new Runtime();
        Runtime.RegisterScene(0, _ => { });
        // Phone is assigned only once AddComponent has returned, so Awake must not count on it.
        Runtime.RegisterScene(5, scene => scene.Create("GameScene").AddComponent<SceneView>().Phone = this);
        Runtime.LoadSceneNow(0);
        Client = new SignalRMultiplayerClient(Runtime) { NickName = name };
        Runtime.Multiplayer = Client;
        Client.AddCallbackTarget(this);
        Client.RegisterView(ViewId, this);
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public SignalRMultiplayerClient Client { get; }

    /// <summary>
    /// Callback lines in order of arrival. Tests match their exact text, so a change of wording in
    /// a callback below breaks them.
    /// </summary>
    public List<string> Heard { get; } = [];

    public List<(string Method, object?[] Args, RpcInfo Info)> Rpcs { get; } = [];

    public List<DiceRoll> Rolls { get; } = [];

    public List<DiceRoundCheck> DiceChecks { get; } = [];

    /// <summary>Steps every phone's frames in real time until the condition holds.</summary>
    public static void Until(Func<bool> condition, IEnumerable<NetPhone> phones, string what, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        // Copied once, so a lazy sequence is not run again, with new phones, on each pass.
        var all = phones.ToList();
        // The condition is tested before the first step, so one that already holds returns without
        // ticking.
        while (!condition())
        {
            // The limit is in real time, while each pass advances every runtime by one
            // DefaultFrame whatever time has passed. On failure the message shows what each phone
            // heard, its RPC names and its last five log lines.
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}; " + string.Join(" | ", all.Select(p => $"{p.Name} heard [{string.Join("; ", p.Heard)}] rpcs [{string.Join(",", p.Rpcs.Select(r => r.Method))}] log [{string.Join("; ", p.Runtime.Log.Lines.TakeLast(5))}]")));
            foreach (NetPhone phone in all)
            {
                phone.Runtime.Tick(Runtime.DefaultFrame);
            }

            // Yields between frames so that network work on other threads can proceed.
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps for a while, for things that must not happen.</summary>
    public static void Idle(IEnumerable<NetPhone> phones, double seconds = 0.3)
    {
        // Asserts nothing itself: absence cannot be waited for, so the caller lets this time pass
        // and then checks the lists.
        var watch = Stopwatch.StartNew();
        var all = phones.ToList();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (NetPhone phone in all)
            {
                phone.Runtime.Tick(Runtime.DefaultFrame);
            }

            Thread.Sleep(2);
        }
    }

    public static NetPhone Connected(ServerFixture server, string name, string version = "1.0")
    {
        var phone = new NetPhone(name);
        // True means only that the attempt was taken up; the connection completes while Until
        // steps the frames. No PlayerIdentity is passed here, unlike in Reconnecting.
        Assert.True(phone.Client.ConnectUsingSettings(new ServiceSettings(server.Address, "quorve", version)));
        Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect");
        return phone;
    }

    /// <summary>A phone that says hello as the player of its test installation, through <paramref name="address"/>, and comes back by itself after a drop.</summary>
    public static NetPhone Reconnecting(string address, string name, string version)
    {
        var phone = new NetPhone(name);
        // Set before connecting, so that a drop at any later point is covered.
        phone.Client.ReconnectsAfterDrops = true;
        Assert.True(phone.Client.ConnectUsingSettings(new ServiceSettings(address, "quorve", version), new PlayerIdentity(name.ToUpperInvariant(), TestKeys.For(name))));
        Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect");
        return phone;
    }

    /// <summary>
    /// Matches a whole line exactly, not a part of one.
    /// </summary>
    public bool HeardLine(string line) => Heard.Contains(line);

    public void OnConnectionInterrupted() => Heard.Add("interrupted");

    /// <summary>
    /// The flag prints as .NET writes it: "resumed replayed=True".
    /// </summary>
    public void OnConnectionResumed(bool replayed) => Heard.Add("resumed replayed=" + replayed);

    public void OnConnectedToMaster() => Heard.Add("connected");

    public void OnJoinedLobby() => Heard.Add("lobby");

    public void OnDisconnected(DisconnectCause cause) => Heard.Add("disconnected " + cause);

    public void OnCreateRoomFailed(int code, string message) => Heard.Add($"create failed {code}");

    public void OnJoinRoomFailed(int code, string message) => Heard.Add($"join failed {code}");

    public void OnJoinRandomFailed(int code, string message) => Heard.Add($"random failed {code}");

    /// <summary>
    /// Counts on the client having set CurrentRoom before it raises this callback.
    /// </summary>
    public void OnJoinedRoom() => Heard.Add("joined " + Client.CurrentRoom!.Name);

    public void OnLeftRoom() => Heard.Add("left");

    public void OnRoomLost(string roomName) => Heard.Add("lost " + roomName);

    public void OnPlayerEnteredRoom(NetPlayer player) => Heard.Add("entered " + player.NickName);

    /// <summary>
    /// One callback serves both cases: a player who may still come back is "inactive", one who has
    /// left for good is "gone".
    /// </summary>
    public void OnPlayerLeftRoom(NetPlayer player) => Heard.Add((player.IsInactive ? "inactive " : "gone ") + player.NickName);

    /// <summary>
    /// Sorted by key so that the text does not depend on dictionary order: b=2 and a=1 give "room
    /// a=1,b=2". A null value prints as nothing after the equals sign.
    /// </summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) =>
        Heard.Add("room " + string.Join(",", changed.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));

    public void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed) =>
        Heard.Add($"player {player.NickName} " + string.Join(",", changed.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));

    public void OnMasterClientSwitched(NetPlayer newMaster) => Heard.Add("master " + newMaster.NickName);

    public void OnOperationRefused(string operation, string message) => Heard.Add($"refused {operation}: {message}");

    /// <summary>
    /// Kept as objects rather than text, so tests can check the arguments' types and the sender's
    /// info.
    /// </summary>
    public void OnRpc(string method, object?[] args, RpcInfo info) => Rpcs.Add((method, args, info));

    public void OnDiceRolled(DiceRoll roll) => Rolls.Add(roll);

    public List<IReadOnlyDictionary<string, object?>> RefusedWrites { get; } = [];

    /// <summary>
    /// Keeps the refused properties and drops the message.
    /// </summary>
    public void OnRoomPropertiesRefused(IReadOnlyDictionary<string, object?> properties, string message) => RefusedWrites.Add(properties);

    public void OnDiceRoundChecked(DiceRoundCheck check) => DiceChecks.Add(check);

    /// <summary>
    /// The client goes first because it was built on the runtime.
    /// </summary>
    public void Dispose()
    {
        Client.Dispose();
        Runtime.Dispose();
    }

    /// <summary>A networked object of scene 5 that registers for RPCs when the scene comes up.</summary>
    internal sealed class SceneView : Component, IRpcReceiver
    {
        public const int SceneViewId = 7;

        public NetPhone? Phone { get; set; }

        public List<string> Calls { get; } = [];

        public void OnRpc(string method, object?[] args, RpcInfo info) => Calls.Add(method);

        /// <summary>
        /// Paired with OnDestroy, so the id receives RPCs only while the scene's object exists.
        /// </summary>
        protected override void Awake() => Runtime.Multiplayer.RegisterView(SceneViewId, this);

        protected override void OnDestroy() => Runtime.Multiplayer.UnregisterView(SceneViewId);
    }
}
