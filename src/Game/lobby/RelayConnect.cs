using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The menu's lobby object, found by other objects as "RelayConnect": once a name is confirmed it
/// connects to the room service and the chat service, publishes the name and avatar, shows how many
/// players are online and runs the lobby chat. It also finds and starts matches, and holds the avatar picker.
/// </summary>
public sealed partial class RelayConnect : Component, IMultiplayerCallbacks, IChatListener
{
    public const string AvatarKey = "avatar";
    public const int DefaultAvatarsCount = 25;
    public const string LobbyChannel = "lobbychat";
    public const string ChatRegion = "ASIA";
    public const int MaxChatLength = 20;
    public const int MinChatLength = 2;
    public const string ChatHint = "Enter text..";
    public const string ChatTooShort = "Message too short.";
    public const string PlayersOnlinePrefix = "Players online: ";

    /// <summary>The lobby chat list keeps this many lines; older ones make way, so a busy lobby never slows the menu.</summary>
    public const int MaxChatItems = 100;

    public GameObject? connectingToServer;
    public GameObject? waitingRoom;
    public GameObject? twoPlayersWaitingRoom;
    public GameObject? fourPlayersWaitingRoom;
    public GameObject? sixPlayersWaitingRoom;
    public bool connectedToRelay;
    public string gameMode = "";
    public string enteredRoomId = "";
    public Button? twoP;
    public Button? fourP;
    public Button? sixP;
    public Button? twoPprivate;
    public Button? fourPprivate;
    public Button? sixPprivate;
    public int selectedMode;
    public TextInput? chatInput;
    public Label? chatPlaceholder;
    public ScrollView? chatContainerRect;
    public IChatClient? chatClient;
    public Toggle? ludoMode;
    public TextInput? privateRoomName;
    public Label? roomNamePrompt;
    public Label? usersOnline;
    public int chessSceneIndex;
    public int ludo2pSceneIndex;
    public int ludo4pSceneIndex;
    public int ludo6pSceneIndex;
    public GameObject? connectedPlayersListing;
    public GameObject? chatMessagesListing;
    public Template? playerListingTemplate;
    public Template? chatMessageTemplate;
    public int numberOfPlayersConnected;
    public QuorveLoginManager? quorveLoginManager;
    public int avatarsCount = DefaultAvatarsCount;
    public int selectedAvatar;
    public Template? avatarItemTemplate;
    public GameObject? profileAvatarsHolder;
    public Image? loginProfilePic;
    public SimpleAES? simpleAES;

    /// <summary>Where the player reads why a search did not start or did not find a table.</summary>
    public Label? lobbyMessage;

    // A name confirmed while the old connection was still closing: connect once it has closed.
    private bool m_ConnectWhenClosed;

    public static string AvatarResource(int number) => "avatars/" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The chat input's filter: characters go in unchanged up to 20; the font must be able to draw them.</summary>
    public static char FilterChatCharacter(string text, char added) =>
        text.Length < MaxChatLength && Glyphs.CanDraw(added) ? added : '\0';

    protected override void Awake()
    {
        simpleAES ??= SimpleAES.ForBuild(Runtime.Config);
        Runtime.Multiplayer.AddCallbackTarget(this);
    }

    protected override void Start()
    {
        connectedToRelay = false;
        // From the menu a room's scene load brings the player only into the game its mode names.
        Runtime.Multiplayer.SceneLoadGate = FollowsSceneLoad;
        LoadAvatars();
        if (chatInput is not null)
        {
            chatInput.onValidateInput = (text, _, added) => FilterChatCharacter(text, added);
        }
    }

    protected override void Update()
    {
        if (chatPlaceholder is not null && chatInput is not null)
        {
            chatPlaceholder.GameObject.SetActive(chatInput.text.Length == 0);
        }

        KeepConnected();
        KeepChat();
        IMultiplayerClient client = Runtime.Multiplayer;
        if (!client.IsConnected)
        {
            return;
        }

        chatClient?.Service();
        if (usersOnline is not null)
        {
            usersOnline.text = PlayersOnlinePrefix + client.CountOfPlayersOnline.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Multiplayer.RemoveCallbackTarget(this);
        Runtime.Multiplayer.SceneLoadGate = null;
        // The lobby chat lives with the menu: a chat connection left open here would hold the player's
        // chat id with nobody listening.
        chatClient?.Disconnect();
        chatClient = null;
        simpleAES?.Dispose();
    }

    /// <summary>Whether a load of the room's scene may bring this phone there: only into the game scene of the room's mode.</summary>
    public bool FollowsSceneLoad(int scene) =>
        Runtime.Multiplayer.CurrentRoom?.CustomProperties.GetValueOrDefault("mode") is string mode
        && OnlineMode.Named(mode) is OnlineMode named
        && scene == SceneOf(named.Name);

    /// <summary>Fills the picker and shows the stored avatar, or a random one that is stored at once.</summary>
    public void LoadAvatars()
    {
        if (avatarItemTemplate is not null && profileAvatarsHolder is not null)
        {
            for (int i = 0; i < avatarsCount; i++)
            {
                GameObject item = Scene.Instantiate(avatarItemTemplate, profileAvatarsHolder);
                item.GetComponent<ProfilePicSelect>()?.SetThisPicture(i);
            }
        }

        int chosen;
        if (Runtime.Store.HasKey(AvatarKey))
        {
            chosen = Runtime.Store.GetInt(AvatarKey);
            selectedAvatar = chosen;
        }
        else
        {
            chosen = Runtime.Random.Range(0, 25);
        }

        SelectedAvatar(chosen);
    }

    public void SelectedAvatar(int avatarNumber)
    {
        selectedAvatar = avatarNumber;
        if (loginProfilePic is not null)
        {
            loginProfilePic.sprite = Runtime.Resources.LoadSprite(AvatarResource(avatarNumber));
        }

        if (Runtime.Multiplayer.IsConnected)
        {
            NetworkPlayerSetup();
        }

        Runtime.Store.SetInt(AvatarKey, avatarNumber);
    }

    /// <summary>A name was confirmed: a fresh connection to the room service and a new lobby chat.</summary>
    public void RelayConnectionsAfterName()
    {
        Runtime.Multiplayer.Disconnect();
        ConnectToRelay();
        SubcribeToLobbyChat();
    }

    public void ConnectToRelay()
    {
        connectingToServer?.SetActive(true);
        IMultiplayerClient client = Runtime.Multiplayer;
        if (!client.IsConnected && client.State != ClientState.Connecting)
        {
            client.ConnectUsingSettings(Settings(), InstallationKey.Identity(Runtime));
        }

        if (client.IsConnected)
        {
            connectedToRelay = true;
            // A connection that is closing reports itself connected until it has closed; the player
            // asked for a connection, so one is made then.
            m_ConnectWhenClosed = client.State == ClientState.Disconnecting;
        }
    }

    public void DisconnectFromServer() => Runtime.Multiplayer.Disconnect();

    /// <summary>
    /// The service refused the name: another installation holds it. Nothing more happens under it — the
    /// chat and the room connection close, no search goes on — and the name screen asks for another.
    /// </summary>
    public void NameRefused()
    {
        Runtime.Log.Warn("the service refused the name " + Runtime.Store.GetString("localuser") + ": another player holds it");
        CancelInvoke(nameof(SubscribeToLobbyChat));
        chatClient?.Disconnect();
        chatClient = null;
        m_ConnectWhenClosed = false;
        SearchEndedWithoutRoom(null);
        HideWaitingRoom();
        connectingToServer?.SetActive(false);
        Runtime.Multiplayer.Disconnect();
        (quorveLoginManager ?? Scene.Find("LoginManager")?.GetComponent<QuorveLoginManager>())?.NameRefused();
    }

    /// <summary>Publishes the stored name as the nickname and the chosen avatar as the player property "avatar".</summary>
    public void NetworkPlayerSetup()
    {
        IMultiplayerClient client = Runtime.Multiplayer;
        client.NickName = Runtime.Store.GetString("localuser");
        Runtime.Log.Info("Player nick name set to: " + client.NickName);
        client.SetLocalPlayerProperties(new Dictionary<string, object?> { [AvatarKey] = selectedAvatar });
    }

    /// <summary>A new chat client under the stored name; the subscription is asked for until the service confirms it.</summary>
    public void SubcribeToLobbyChat()
    {
        PlayerIdentity player = InstallationKey.Identity(Runtime);
        chatClient?.Disconnect();
        chatClient = Runtime.CreateChatClient(this);
        chatClient.ChatRegion = ChatRegion;
        ServiceSettings settings = Settings();
        chatClient.Connect(settings.Address, settings.AppId, settings.AppVersion, player.Name, player.Key());
        CancelInvoke(nameof(SubscribeToLobbyChat));
        InvokeRepeating(nameof(SubscribeToLobbyChat), SubscribeToLobbyChat, 3, 1);
    }

    public void SubscribeToLobbyChat() => chatClient?.Subscribe([LobbyChannel], 0, -1);

    /// <summary>The chat's send button.</summary>
    public void SendThisMessage()
    {
        string text = chatInput?.text ?? "";
        if (text.Length >= MinChatLength)
        {
            SendMessage(text);
            ClearChatInput(ChatHint);
        }
        else
        {
            ClearChatInput(ChatTooShort);
        }
    }

    public void SendMessage(string msg) => chatClient?.PublishMessage(LobbyChannel, msg);

    void IMultiplayerCallbacks.OnConnectedToMaster()
    {
        IMultiplayerClient client = Runtime.Multiplayer;
        Runtime.Log.Info("Connected to: " + client.CloudRegion);
        connectingToServer?.SetActive(false);
        Reconnected();
        NetworkPlayerSetup();
        Runtime.Log.Info("Connected to servers with nickname: " + client.NickName);
        client.JoinLobby();
    }

    void IMultiplayerCallbacks.OnJoinedLobby() => Runtime.Log.Info("Joined a lobby...");

    void IMultiplayerCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Runtime.Log.Info(cause.ToString());
        if (cause == DisconnectCause.NameHeldByAnother)
        {
            NameRefused();
            return;
        }

        SearchEndedWithoutRoom(ConnectionLostText);
        HideWaitingRoom();
        if (m_ConnectWhenClosed)
        {
            m_ConnectWhenClosed = false;
            ConnectToRelay();
        }
        else if (MenuChoices.Of(Runtime).NameConfirmed)
        {
            PlanRetry();
        }
        else
        {
            connectingToServer?.SetActive(false);
        }
    }

    void IChatListener.OnConnected()
    {
        Runtime.Log.Info("chat client connected");
        ChatReconnected();
    }

    void IChatListener.OnDisconnected()
    {
        Runtime.Log.Info("chat client disconnected");
        if (chatClient?.DisconnectedCause == DisconnectCause.NameHeldByAnother)
        {
            NameRefused();
            return;
        }

        m_ChatLost = true;
    }

    void IChatListener.OnChatStateChange(ChatState state) => Runtime.Log.Info("State changed: " + state);

    void IChatListener.OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        // What others sent goes into the log escaped: a line break in it would write a line of its own.
        Runtime.Log.Info("OnGetMessages: " + LogText.Escaped(channelName));
        for (int i = 0; i < senders.Length && i < messages.Length; i++)
        {
            Runtime.Log.Info(LogText.Escaped(senders[i]) + " sent : " + LogText.Escaped(messages[i]));
            AddChatItem(senders[i] + ": ", messages[i]);
        }
    }

    void IChatListener.OnPrivateMessage(string sender, object message, string channelName) =>
        Runtime.Log.Info("Private message received from: " + LogText.Escaped(sender));

    void IChatListener.OnSubscribed(string[] channels, bool[] results)
    {
        Runtime.Log.Info("Subscribed to: " + string.Join(", ", channels));
        if (channels.Zip(results).Any(c => c.First == LobbyChannel && c.Second))
        {
            CancelInvoke(nameof(SubscribeToLobbyChat));
        }
    }

    void IChatListener.OnUnsubscribed(string[] channels) => Runtime.Log.Info("unsubscribed from: " + string.Join(", ", channels));

    void IChatListener.OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Runtime.Log.Info("Status updated from: " + LogText.Escaped(user));

    void IChatListener.OnUserSubscribed(string channel, string user) => Runtime.Log.Info(LogText.Escaped(user) + " subscribed to: " + LogText.Escaped(channel));

    void IChatListener.OnUserUnsubscribed(string channel, string user) => Runtime.Log.Info(LogText.Escaped(user) + " unsubscribed: " + LogText.Escaped(channel));

    void IChatListener.DebugReturn(string message) => Runtime.Log.Info("Debug return: " + message);

    private ServiceSettings Settings() => new(
        Runtime.Config["Service:Address"],
        Runtime.Config["Service:AppId"],
        Runtime.Config["Service:AppVersion"],
        Runtime.Config["Service:Region"]);

    private void ClearChatInput(string hint)
    {
        if (chatInput is not null)
        {
            chatInput.text = "";
        }

        if (chatPlaceholder is not null)
        {
            chatPlaceholder.text = hint;
        }
    }

    private void AddChatItem(string sender, string text)
    {
        if (chatMessageTemplate is null || chatMessagesListing is null)
        {
            return;
        }

        if (chatMessagesListing.Children.Count >= MaxChatItems)
        {
            Scene.Destroy(chatMessagesListing.Children[0]);
        }

        GameObject item = Scene.Instantiate(chatMessageTemplate, chatMessagesListing);
        item.GetComponent<ChatMessage>()?.SetMessage(sender, text);
        chatContainerRect?.ScrollToBottom();
    }
}
