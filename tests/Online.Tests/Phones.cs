using System.Collections;
using System.Diagnostics;
using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>
/// Phones on one service, run together: every phone gets a frame in turn, with a real pause between
/// rounds so the network has time to answer, until what a test waits for holds. Game time follows
/// real time unless a wait asks for fast frames where only the game's own timers count (a countdown),
/// or for frames of 0, which let the network through while game time stands still.
/// </summary>
public sealed class Phones(OnlineServer server) : IReadOnlyList<OnlinePhone>, IDisposable
{
    /// <summary>Real seconds a wait may take before the test fails: generous, for a busy machine.</summary>
    public const double Patience = 60;

    /// <summary>The longest frame of real-time rounds: a stall of the machine is not a jump of game time.</summary>
    public const double MaxRealFrame = 0.1;

    /// <summary>Game time a round steps where only the game's own timers wait: four to six times real time here.</summary>
    public const double Fast = Runtime.DefaultFrame;

    /// <summary>
    /// No game time: for waits on the network alone, such as players sitting down one after another, so a
    /// slow machine does not give a short table time to be traded for another in the middle of a test.
    /// </summary>
    public const double Hold = 0;

    private readonly List<OnlinePhone> m_Phones = [];
    private readonly List<OnlinePhone> m_Frozen = [];
    private readonly List<(string Label, Dictionary<OnlinePhone, List<string>> Seen)> m_Recorded = [];

    public int Count => m_Phones.Count;

    public OnlinePhone this[int index] => m_Phones[index];

    /// <summary>The address a phone of this name reaches the service through (a proxy a test can cut); null goes straight.</summary>
    public Func<string, string?>? Through { get; set; }

    /// <summary>The data folder a phone of this name gets (where it keeps the game it plays); none gives it none.</summary>
    public Func<string, string?>? DataFolderOf { get; set; }

    /// <summary>Build settings every phone the group starts has otherwise than a test phone has them.</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; set; }

    /// <summary>The microphone and speakers a phone of this name gets; none keeps the headless ones.</summary>
    public Func<string, (IVoiceCapture? Microphone, IVoicePlayback? Speakers)>? Voice { get; set; }

    /// <summary>Starts a phone on the group's server (on <paramref name="store"/>, a restart of the app that used it); the group disposes it.</summary>
    public OnlinePhone Start(string name, int? balance = null, int? avatar = null, Func<IChatClient, IChatClient>? chat = null, string? dataFolder = null, byte[]? installationKey = null, ISettingsStore? store = null)
    {
        (IVoiceCapture? microphone, IVoicePlayback? speakers) = Voice?.Invoke(name) ?? default;
        OnlinePhone phone = OnlinePhone.Start(server, name, balance, avatar, chat, dataFolder ?? DataFolderOf?.Invoke(name), microphone, speakers, installationKey, store, Through?.Invoke(name), Settings);
        m_Phones.Add(phone);
        return phone;
    }

    /// <summary>Starts a phone, confirms its name and waits until it is in the service's lobby.</summary>
    public OnlinePhone Join(string name, int? balance = null, int? avatar = null, Func<IChatClient, IChatClient>? chat = null, string? dataFolder = null)
    {
        OnlinePhone phone = Start(name, balance, avatar, chat, dataFolder);
        phone.ConfirmName(name);
        Until(() => phone.Client.InLobby, name + " to reach the lobby");
        return phone;
    }

    /// <summary>A phone that stops running (asleep, hung) but stays connected; the group disposes it at the end.</summary>
    public void Freeze(OnlinePhone phone)
    {
        m_Phones.Remove(phone);
        m_Frozen.Add(phone);
    }

    /// <summary>A frozen phone runs again: what reached it meanwhile waits for its next frame.</summary>
    public void Thaw(OnlinePhone phone)
    {
        if (m_Frozen.Remove(phone))
        {
            m_Phones.Add(phone);
        }
    }

    /// <summary>Closes a phone as a player closes the app; the group runs frames without it from now on.</summary>
    public void Close(OnlinePhone phone)
    {
        m_Phones.Remove(phone);
        phone.Kill();
    }

    /// <summary>
    /// Keeps what the label <paramref name="label"/> showed on each phone, every change in order, for as
    /// long as the group runs frames (a label that is gone, in another scene, adds nothing).
    /// </summary>
    public IReadOnlyDictionary<OnlinePhone, List<string>> Record(string label)
    {
        var seen = new Dictionary<OnlinePhone, List<string>>();
        m_Recorded.Add((label, seen));
        Observe();
        return seen;
    }

    /// <summary>
    /// Runs rounds of frames until <paramref name="condition"/> holds; fails with every phone's state after
    /// <see cref="Patience"/> real seconds. Without <paramref name="frame"/> game time follows real time,
    /// as on a phone (the service's rates and the game's retry pauses meet there); with one, every round
    /// steps that much game time, and 0 holds it.
    /// </summary>
    public void Until(Func<bool> condition, string what, double? frame = null, double seconds = Patience) =>
        Until(condition, what, _ => frame, seconds);

    /// <summary>As <see cref="Until(Func{bool}, string, double?, double)"/>, with each phone's own frame.</summary>
    public void Until(Func<bool> condition, string what, Func<OnlinePhone, double?> frame, double seconds = Patience)
    {
        var watch = Stopwatch.StartNew();
        TimeSpan last = watch.Elapsed;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"waited {seconds} s for {what}; " + Describe());
            }

            TimeSpan now = watch.Elapsed;
            double real = Math.Min((now - last).TotalSeconds, MaxRealFrame);
            last = now;
            Round(phone => frame(phone) ?? real);
        }
    }

    /// <summary>Runs rounds until every phone's game time has moved on <paramref name="gameSeconds"/>, for what must not happen meanwhile.</summary>
    public void Step(double gameSeconds)
    {
        double[] ends = [.. m_Phones.Select(p => p.Runtime.Time + gameSeconds)];
        Until(() => m_Phones.Select((p, i) => p.Runtime.Time + Runtime.TimeEpsilon >= ends[i]).All(done => done), $"{gameSeconds} s of game time", Fast);
    }

    /// <summary>Every phone's state and its last log lines (the top-up timer's line every second left out).</summary>
    public string Describe() => string.Join(" | ", m_Phones.Select(p =>
        $"{p}: [{string.Join("; ", p.Log.Where(l => !l.StartsWith("Hiotting ", StringComparison.Ordinal)).TakeLast(10))}]"));

    public IEnumerator<OnlinePhone> GetEnumerator() => m_Phones.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        foreach (OnlinePhone phone in m_Phones.Concat(m_Frozen))
        {
            phone.Dispose();
        }
    }

    /// <summary>One round in which every phone but <paramref name="hung"/> gets a frame: an app that hangs, its connection up.</summary>
    public void RoundWithout(OnlinePhone hung, double frame) => Round(phone => phone == hung ? 0 : frame, phone => phone != hung);

    private void Round(Func<OnlinePhone, double> frame, Func<OnlinePhone, bool>? runs = null)
    {
        double longest = 0;
        foreach (OnlinePhone phone in m_Phones)
        {
            if (runs?.Invoke(phone) == false)
            {
                continue;
            }

            double step = frame(phone);
            longest = Math.Max(longest, step);
            phone.Tick(step);
        }

        server.GameClock?.Advance(TimeSpan.FromSeconds(longest));

        Observe();
        Thread.Sleep(2);
    }

    private void Observe()
    {
        foreach ((string label, Dictionary<OnlinePhone, List<string>> seen) in m_Recorded)
        {
            foreach (OnlinePhone phone in m_Phones)
            {
                if (phone.Runtime.Scene.FindIncludingInactive(label)?.GetComponent<Label>() is not Label shown)
                {
                    continue;
                }

                List<string> changes = seen.TryGetValue(phone, out List<string>? list) ? list : seen[phone] = [];
                if (changes.Count == 0 || changes[^1] != shown.text)
                {
                    changes.Add(shown.text);
                }
            }
        }
    }
}
