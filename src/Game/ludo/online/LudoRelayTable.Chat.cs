using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The table chat and the voice switches: a message shows for 2 s in a box at its sender's seat on
/// every phone; the player switches their own microphone and mutes other seats on this phone.
/// </summary>
public abstract partial class LudoRelayTable
{
    public const int MinChatLength = 2;
    public const int MaxChatLength = 20;
    public const double MessageBoxSeconds = 2;
    public const string ChatMessageRpc = LudoMessageCodec.ChatRpc;
    public const string TooShortText = "Message too short";
    public const string NotSentText = "Not sent: no connection";
    public const string MuteText = "MUTE";
    public const string UnmuteText = "UNMUTE";
    public const string MicOffText = "Mic off";
    public const string MicOnText = "Mic on";
    public const string NoMicText = "No mic";
    public const double SpeakingEverySeconds = 0.1;

    private readonly HashSet<int> m_Speaking = [];

    private static readonly Rgba MicOnColour = Rgba.FromHex(0x3FA34D);
    private static readonly Rgba MicOffColour = Rgba.FromHex(0x3A4070);

    public TextInput? chatInput;
    public Label? placeHolderTxt;

    /// <summary>The local player's message box and its text.</summary>
    public GameObject? localMsgBox;
    public Label? localMsgText;

    /// <summary>Each other seat position's message box and its text, element p − 1 for position p.</summary>
    public GameObject?[] seatMsgBoxes = [];
    public Label?[] seatMsgTexts = [];

    public bool isMicOn;

    /// <summary>The microphone button, whose caption says what the microphone does now.</summary>
    public Button? micButton;

    /// <summary>The ring that shows a seat's player is heard, by seat position (0 the local player).</summary>
    public GameObject?[] speakingRings = [];

    /// <summary>Each other seat position's muted flag and status text, element p − 1 for position p.</summary>
    public bool[] seatMuted = [];
    public Label?[] seatMuteStatus = [];

    public static char FilterChatCharacter(string text, char added) =>
        text.Length < MaxChatLength && Glyphs.CanDraw(added) ? added : '\0';

    public void SendMessageRPC()
    {
        string text = chatInput?.text ?? "";
        if (text.Length < MinChatLength)
        {
            ClearChatInput(TooShortText);
            return;
        }

        if (localPlayer?.GetComponent<NetworkView>() is not NetworkView view || !Messages.Send(view, RpcTarget.All, new LudoMessage.Chat(LocalActor, text)))
        {
            // Kept for the player to send again, and said where the player looks: nothing went.
            Runtime.Log.Warn("could not send the chat message");
            SetDealer(NotSentText);
            Invoke(nameof(ShowTurnText), ShowTurnText, NoticeSeconds);
            return;
        }

        ClearChatInput(null);
    }

    /// <summary>A message the networked player objects checked: its sender is the player who sent it.</summary>
    public void ChatMessage(int sender, string msg)
    {
        Runtime.Log.Info(sender + " message received: " + LogText.Escaped(msg));
        // The input holds a message to 2..20 characters; a copy of the app that does not is not shown.
        if (msg.Length is < MinChatLength or > MaxChatLength)
        {
            Runtime.Log.Info("ignored a chat message of " + msg.Length + " characters");
            return;
        }

        int box = BoxOf(sender);
        if (box < 0)
        {
            return;
        }

        LogChat(ChatSenderName(sender) + ": " + msg);

        (GameObject? shown, Label? text) = box == 0 ? (localMsgBox, localMsgText) : (Slot(seatMsgBoxes, box), Slot(seatMsgTexts, box));
        if (text is not null)
        {
            text.text = msg;
        }

        shown?.SetActive(true);
        string close = CloseOperation(box);
        CancelInvoke(close);
        Invoke(close, () => CloseMsgBox(box), MessageBoxSeconds);
    }

    public void CloseLocalMsgBox() => CloseMsgBox(0);

    public void CloseOppMsgBox() => CloseMsgBox(2);

    public void CloseBlueMsgBox() => CloseColourMsgBox(LudoColors.Blue);

    public void CloseOrangeMsgBox() => CloseColourMsgBox(LudoColors.Orange);

    public void CloseGreenMsgBox() => CloseColourMsgBox(LudoColors.Green);

    public void CloseYellowMsgBox() => CloseColourMsgBox(LudoColors.Yellow);

    public void ClosePurpleMsgBox() => CloseColourMsgBox(LudoColors.Purple);

    public void ToggleMic() => isMicOn = !isMicOn;

    public void ToggleBlueMute() => ToggleColourMute(LudoColors.Blue);

    public void ToggleOrangeMute() => ToggleColourMute(LudoColors.Orange);

    public void ToggleGreenMute() => ToggleColourMute(LudoColors.Green);

    public void ToggleYellowMute() => ToggleColourMute(LudoColors.Yellow);

    public void TogglePurpleMute() => ToggleColourMute(LudoColors.Purple);

    /// <summary>The other seat position of a colour at this table's size; −1 when the table has no such seat.</summary>
    public int OtherPositionOfColour(string colour) => Variant.OtherPositionOfColour(colour);

    /// <summary>
    /// Flips the seat's mute and sets the volume of that seat's player objects to match; the text
    /// names what the next press does. The text changes even when nobody sits there.
    /// </summary>
    public void ToggleMute(int position)
    {
        if (position < 1 || position > seatMuted.Length)
        {
            return;
        }

        bool wasMuted = seatMuted[position - 1];
        seatMuted[position - 1] = !wasMuted;
        int actor = otherSeatActors[position - 1];
        foreach (GameObject player in Scene.FindAllWithTag(LudoTableNetworkPlayer.Tag))
        {
            if (player.GetComponent<NetworkView>()?.ownerActorNumber == actor && player.GetComponent<VoiceView>() is VoiceView voice)
            {
                voice.volume = wasMuted ? 1 : 0;
            }
        }

        if (Slot(seatMuteStatus, position) is Label status)
        {
            status.text = wasMuted ? MuteText : UnmuteText;
        }
    }

    /// <summary>
    /// Every frame: the input's hint shows only while nothing is typed, the local player's transmit switch
    /// follows the microphone button, and the button says whether the player is heard (or that this
    /// machine has no microphone).
    /// </summary>
    private void ApplyVoice()
    {
        placeHolderTxt?.GameObject.SetActive(chatInput is null || chatInput.text.Length == 0);

        if (localPlayer?.GetComponent<VoiceView>() is VoiceView own)
        {
            own.transmit = isMicOn;
        }

        if (micButton?.GetComponent<Label>() is Label caption)
        {
            bool noMicrophone = Runtime.Voice.Capture.State == VoiceCaptureState.NoMicrophone;
            caption.text = noMicrophone ? NoMicText : isMicOn ? MicOnText : MicOffText;
            micButton.color = isMicOn && !noMicrophone ? MicOnColour : MicOffColour;
        }
    }

    /// <summary>
    /// Each seat's ring shows whether that player's voice is heard, and a muted seat stays muted for
    /// whichever player object sits there, one that came after the press included. Neither needs 60
    /// updates a second, so this runs ten times a second rather than walking the scene's objects every frame.
    /// </summary>
    private void ShowSpeaking()
    {
        m_Speaking.Clear();
        foreach (GameObject player in Scene.FindAllWithTag(LudoTableNetworkPlayer.Tag))
        {
            if (player.GetComponent<VoiceView>() is not VoiceView voice)
            {
                continue;
            }

            int actor = voice.OwnerActorNumber;
            if (voice.IsSpeaking)
            {
                m_Speaking.Add(actor);
            }

            int seat = Array.IndexOf(otherSeatActors, actor);
            if (actor > 0 && seat >= 0 && seat < seatMuted.Length)
            {
                voice.volume = seatMuted[seat] ? 0 : 1;
            }
        }

        for (int position = 0; position < speakingRings.Length; position++)
        {
            int actor = position == 0 ? LocalActor : Slot(otherSeatActors, position);
            speakingRings[position]?.SetActive(actor > 0 && m_Speaking.Contains(actor));
        }
    }

    private void SetUpChatAndVoice()
    {
        if (chatInput is not null)
        {
            chatInput.onValidateInput = (text, _, added) => FilterChatCharacter(text, added);
        }

        int positions = Variant.OtherPositions;
        if (seatMuted.Length != positions)
        {
            seatMuted = new bool[positions];
        }

        if (speakingRings.Length > 0)
        {
            InvokeRepeating(nameof(ShowSpeaking), ShowSpeaking, SpeakingEverySeconds, SpeakingEverySeconds);
        }

        localMsgBox?.SetActive(false);
        foreach (GameObject? box in seatMsgBoxes)
        {
            box?.SetActive(false);
        }
    }

    /// <summary>0 for the local player, the seat position for another, −1 for a sender at no position.</summary>
    private int BoxOf(int sender)
    {
        if (sender == LocalActor)
        {
            return 0;
        }

        if (Variant.HeadToHead)
        {
            return 2;
        }

        for (int position = 1; position <= otherSeatActors.Length; position++)
        {
            if (otherSeatActors[position - 1] == sender)
            {
                return position;
            }
        }

        return -1;
    }

    private void CloseMsgBox(int box)
    {
        CancelInvoke(CloseOperation(box));
        (box == 0 ? localMsgBox : Slot(seatMsgBoxes, box))?.SetActive(false);
    }

    private void CloseColourMsgBox(string colour)
    {
        int position = OtherPositionOfColour(colour);
        if (position > 0)
        {
            CloseMsgBox(position);
        }
    }

    private void ToggleColourMute(string colour)
    {
        int position = OtherPositionOfColour(colour);
        if (position > 0)
        {
            ToggleMute(position);
        }
    }

    private static string CloseOperation(int box) => box switch
    {
        0 => nameof(CloseLocalMsgBox),
        _ => "CloseMsgBox" + box,
    };

    private static T? Slot<T>(T?[] slots, int position)
        where T : class => position >= 1 && position <= slots.Length ? slots[position - 1] : null;

    private static int Slot(int[] slots, int position) => position >= 1 && position <= slots.Length ? slots[position - 1] : 0;

    private void ClearChatInput(string? hint)
    {
        if (chatInput is not null)
        {
            chatInput.text = "";
        }

        if (hint is not null && placeHolderTxt is not null)
        {
            placeHolderTxt.text = hint;
        }
    }
}
