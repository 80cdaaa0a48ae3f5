/*
 * Runs a chat client against its own listener and keeps a readable line for each callback, so a
 * test can assert on what was heard and in what order. A test connects through Client, then calls
 * Until, which runs Service on the chats it is given until a condition over Heard or the client's
 * state holds.
 */
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.Realtime.Tests;

/// <summary>A chat client of the library with a listener that writes down every callback, in order.</summary>
internal sealed class ChatRecording : IChatListener, IAsyncDisposable
{
    /// <summary>
    /// Property initializers run before this body, so Log and Heard already exist when the client
    /// receives them and this listener.
    /// </summary>
    public ChatRecording() => Client = new SignalRChatClient(this, Log);

    public SignalRChatClient Client { get; }

    /// <summary>What the client wrote to the app's log.</summary>
    public Log Log { get; } = Log.InMemory();

    public List<string> Heard { get; } = [];

    /// <summary>
    /// Checks the condition before the first Service, so one that already holds returns at once.
    /// Chats not passed in are not serviced here; after ten seconds the failure lists what each
    /// passed chat heard.
    /// </summary>
    public static void Until(Func<bool> condition, string what, params ChatRecording[] chats)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, $"timed out waiting for {what}; " + string.Join(" | ", chats.Select(c => string.Join("; ", c.Heard))));
            foreach (ChatRecording chat in chats)
            {
                chat.Client.Service();
            }

            Thread.Sleep(2);
        }
    }

    public void OnConnected() => Heard.Add("connected");

    public void OnDisconnected() => Heard.Add("disconnected " + Client.DisconnectedCause);

    public void OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        for (int i = 0; i < senders.Length; i++)
        {
            Heard.Add($"{channelName} {senders[i]}: {messages[i]}");
        }
    }

    public void OnSubscribed(string[] channels, bool[] results) => Heard.Add("subscribed " + string.Join(",", results));

    public void DebugReturn(string message) => Heard.Add("debug " + message);

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}
