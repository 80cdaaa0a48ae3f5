using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// "Return to your game" on the menu: a game this app was playing when it crashed or was closed is
/// still held by its room for a while (<see cref="ResumableGame"/>); the card offers it back, counting
/// down the seconds the seat is held, and takes it back through the room client. A game whose hold ran
/// out, or that the room would not give back, is forgotten with a line saying so.
/// </summary>
public sealed class GameReturn : Component
{
    public const string Title = "Your game is still on";
    public const string ReturnCaption = "Return to your game";
    public const string LeaveCaption = "Leave it";
    public const string OkCaption = "OK";
    public const string ConnectingText = "Connecting…";
    public const string ReturningText = "Returning to your game…";
    public const string HoldRanOutText = "Your last game went on without you: its seat is held only for a while after the app stops.";
    public const string RefusedText = "Your last game could not be taken back: it is over, or its seat is no longer held.";

    /// <summary>The menu page the card waits for (the offer shows once the player is past the name screen).</summary>
    public GameObject? commonScreen;
    public GameObject? panel;
    public Label? message;
    public Button? returnButton;
    public Label? leaveCaption;

    private GameToResume? m_Kept;
    private int m_HoldSeconds;
    private bool m_Offered;
    private bool m_ReturnPressed;
    private bool m_Returning;

    /// <summary>What the card says now.</summary>
    public string Message => message?.text ?? "";

    public bool IsOffered => panel?.ActiveSelf == true && returnButton?.GameObject.ActiveSelf == true;

    public static string OfferText(GameToResume kept, int secondsLeft) =>
        $"You were playing {Describe(kept.Mode)} when the app stopped. Your seat is held for {secondsLeft.ToString(CultureInfo.InvariantCulture)} more seconds.";

    protected override void Start()
    {
        panel?.SetActive(false);
        ResumableGame kept = ResumableGame.For(Runtime);
        m_Kept = kept.Kept;
        if (m_Kept is null)
        {
            // A journal with no game in progress is what a finished game left: nothing to come back to.
            if (Runtime.Multiplayer.JournaledRoom is not null && !Runtime.Multiplayer.InRoom)
            {
                Runtime.Multiplayer.EndGameJournal();
            }

            return;
        }

        m_HoldSeconds = ResumableGame.HoldSeconds(Runtime.Config, m_Kept.Mode);
        if (Runtime.Multiplayer.JournaledRoom != m_Kept.Room)
        {
            // Left for good (leaving the room removes what was kept of its game): nothing to offer.
            kept.Forget("the game was left");
            m_Kept = null;
        }
    }

    protected override void Update()
    {
        if (m_Kept is not GameToResume kept || m_Returning)
        {
            return;
        }

        if (!m_Offered)
        {
            if (commonScreen?.ActiveInHierarchy != true)
            {
                return;
            }

            m_Offered = true;
            Show(returnable: true);
        }

        int left = (int)Math.Ceiling(ResumableGame.For(Runtime).SecondsLeft(kept, m_HoldSeconds));
        if (left <= 0)
        {
            Forget(HoldRanOutText, "its seat's hold ran out");
            return;
        }

        if (m_ReturnPressed)
        {
            TryReturn();
            return;
        }

        SetMessage(OfferText(kept, left));
    }

    /// <summary>"Return to your game": taken back as soon as the service answers.</summary>
    public void ReturnToGame()
    {
        if (m_Kept is null || m_Returning)
        {
            return;
        }

        m_ReturnPressed = true;
        TryReturn();
    }

    /// <summary>"Leave it": the seat is left to its hold, which ends it as any leaver's.</summary>
    public void LeaveGame()
    {
        if (m_Kept is null)
        {
            panel?.SetActive(false);
            return;
        }

        ResumableGame.For(Runtime).Forget("the player left it");
        Runtime.Multiplayer.EndGameJournal();
        m_Kept = null;
        panel?.SetActive(false);
    }

    private void TryReturn()
    {
        IMultiplayerClient client = Runtime.Multiplayer;
        if (!client.IsConnectedAndReady)
        {
            SetMessage(ConnectingText);
            return;
        }

        if (client.InRoom)
        {
            // A search or a waiting room of this start came first: the kept game is not this one's to take.
            Forget(RefusedText, "the app is in another room");
            return;
        }

        string room = m_Kept!.Room;
        if (!client.ResumeFromJournal(reason =>
        {
            m_Returning = false;
            Runtime.Log.Warn($"room {room} would not take the game back: {reason}");
            Forget(RefusedText, "the room would not take it back");
        }))
        {
            Forget(RefusedText, "nothing readable was kept of it");
            return;
        }

        m_Returning = true;
        m_ReturnPressed = false;
        if (returnButton is not null)
        {
            returnButton.interactable = false;
        }

        SetMessage(ReturningText);
        Runtime.Log.Info($"returning to the game in room {room}");
    }

    private void Forget(string text, string why)
    {
        ResumableGame.For(Runtime).Forget(why);
        Runtime.Multiplayer.EndGameJournal();
        m_Kept = null;
        Show(returnable: false);
        SetMessage(text);
        Runtime.Log.Info("told the player: " + text);
    }

    private void Show(bool returnable)
    {
        panel?.SetActive(true);
        returnButton?.GameObject.SetActive(returnable);
        if (returnButton is not null)
        {
            returnButton.interactable = true;
        }

        if (leaveCaption is not null)
        {
            leaveCaption.text = returnable ? LeaveCaption : OkCaption;
        }
    }

    private void SetMessage(string text)
    {
        if (message is not null)
        {
            message.text = text;
        }
    }

    private static string Describe(string mode) => mode switch
    {
        OnlineMode.Chess => "chess",
        OnlineMode.Ludo2p => "Ludo at a table of 2",
        OnlineMode.Ludo4p => "Ludo at a table of 4",
        OnlineMode.Ludo6p => "Ludo at a table of 6",
        _ => "a game",
    };
}
