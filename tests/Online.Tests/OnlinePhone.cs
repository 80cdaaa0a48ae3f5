using Mervane;
using Quorve.Platform;
using Quorve.TestSupport;

namespace Quorve.Online.Tests;

/// <summary>
/// A headless phone online at a test server, with the lobby's gestures: search a public table, join a
/// private one, leave a waiting room, chat, read the seats. Frames run only when the phone's
/// <see cref="Phones"/> group, a click or a type runs them.
/// </summary>
public sealed class OnlinePhone : HeadlessPhone
{
    /// <summary>The waiting room panels by table size.</summary>
    public static readonly IReadOnlyDictionary<int, string> WaitingRooms = new Dictionary<int, string>
    {
        [2] = "TwoPlayersWaitingRoom",
        [4] = "FourPlayersWaitingRoom",
        [6] = "SixPlayersWaitingRoom",
    };

    private OnlinePhone(PhoneOptions options)
        : base(options)
    {
    }

    /// <summary>The lobby says why a search ended without a table (while it runs, it says it is looking).</summary>
    public bool GaveUp => Text("LobbyMessage") is { Length: > 0 } message && message != RelayConnect.SearchingText;

    /// <summary>Players in this phone's room, or 0 outside one.</summary>
    public int InRoom => Client.CurrentRoom?.PlayerCount ?? 0;

    public static AppConfig Config(string serviceAddress) => PhoneConfig.For(serviceAddress);

    /// <inheritdoc cref="TestInstallation.KeyFor"/>
    public static byte[] KeyFor(string name) => TestInstallation.KeyFor(name);

    /// <inheritdoc cref="TestWallet.Entry"/>
    public static BalanceEntry Entry(ISettingsStore store) => TestWallet.Entry(store);

    /// <summary>
    /// A phone with the menu loaded and nothing typed yet. <paramref name="balance"/> is the stored
    /// balance it starts with (a first start stores 20), <paramref name="avatar"/> the picture it chose
    /// before (a first start picks one at random); <paramref name="chat"/> makes its chat clients from the
    /// real one, for a test that needs to hold or watch it.
    /// The phone is the test installation of its name (<see cref="KeyFor"/>), so every test's "ANN" holds
    /// the name "ANN"; <paramref name="installationKey"/> makes it another installation. With
    /// <paramref name="store"/> the phone is a later start of the app that last ran on that store.
    /// </summary>
    public static OnlinePhone Start(OnlineServer server, string name, int? balance = null, int? avatar = null, Func<IChatClient, IChatClient>? chat = null, string? dataFolder = null, IVoiceCapture? microphone = null, IVoicePlayback? speakers = null, byte[]? installationKey = null, ISettingsStore? store = null, string? through = null, IReadOnlyDictionary<string, string>? settings = null) =>
        new(new PhoneOptions
        {
            Name = name,
            Seed = server.NextSeed(),
            Store = store,
            Clock = server.Clock,
            ServiceAddress = through ?? server.Address,
            Chat = chat,
            InstallationKey = installationKey ?? KeyFor(name),
            Balance = balance,
            Avatar = avatar,
            DataFolder = dataFolder,
            Microphone = microphone,
            Speakers = speakers,
            Settings = settings,
        });

    /// <summary>Chooses the table size and presses the public table button (10 chips).</summary>
    public void SearchPublicTable(int seats)
    {
        Click($"Seats{seats}Button");
        Click($"FindLudo{seats}pButton");
    }

    /// <summary>
    /// Types a private table's name and presses its join button; with <paramref name="seats"/> the
    /// player first chooses that size, without it the size stays as it was (4 seats at first).
    /// </summary>
    public void JoinPrivateTable(string tableName, int? seats = null)
    {
        if (seats is int size)
        {
            Click($"Seats{size}Button");
        }

        Click("PrivateTabButton");
        // The private page slides in; the player waits for it before tapping.
        Step(1.5);
        Type("PrivateRoomNameInput", tableName);
        Click($"JoinPrivate{2 + (2 * Lobby.selectedMode)}pButton");
    }

    /// <summary>Presses Leave in the waiting room of <paramref name="seats"/> (chess shares the one of two).</summary>
    public void LeaveWaitingRoom(int seats) => Click(WaitingRooms[seats] + "LeaveButton");

    /// <summary>
    /// The names in the seats of the waiting room of <paramref name="seats"/>, in seat order, "-" for a
    /// seat that still waits for a player: "ANN,BOB,-,-".
    /// </summary>
    public string Seated(int seats) => string.Join(",", Seats(seats).Select(seat => seat.IsFilled ? seat.playerName?.text : "-"));

    /// <summary>The pictures in the seats of the waiting room of <paramref name="seats"/>, "-" for a waiting seat: "avatars/3,avatars/7,-,-".</summary>
    public string SeatedAvatars(int seats) => string.Join(",", Seats(seats).Select(seat => seat.IsFilled ? seat.playerAvatar?.sprite?.Name : "-"));

    /// <summary>The lobby chat's lines as the list shows them, sender and text together: "ANN: hello".</summary>
    public string[] ChatLines() =>
        [.. Find("ChatMessagesListing").Children.Select(item => item.GetComponent<ChatMessage>()!).Select(m => m.senderTxt!.text + m.message!.text)];

    /// <summary>Sends a lobby chat message the way a player does: type it, press Send.</summary>
    public void Say(string text)
    {
        Type("ChatInput", text);
        Click("SendChatButton");
    }

    private IEnumerable<PlayerLoaded> Seats(int seats)
    {
        GameObject room = Find(WaitingRooms[seats]);
        return PlayerLoaded.SlotNames.Take(seats).Select(slot =>
            room.FindChild(slot)?.GetComponent<PlayerLoaded>() ?? throw new InvalidOperationException($"{Name}: {WaitingRooms[seats]} has no {slot}"));
    }
}
