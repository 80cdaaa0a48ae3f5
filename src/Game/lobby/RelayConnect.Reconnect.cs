using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The menu keeps trying the service while a name is confirmed and none answers (a copy that hosted
/// it closed, the service is still starting, the network is down): again after 1, 2, 4 … s, at most
/// 30 s apart, saying so with the seconds to the next try; once it answers, the lobby, the players
/// online and the chat come back without a press.
/// </summary>
public sealed partial class RelayConnect
{
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 30;
    public const string ConnectingText = "Connecting…";

    /// <summary>The connecting line, whose text says when the next try is.</summary>
    public Label? connectingText;

    private double m_RetryDelay = FirstRetrySeconds;
    private double? m_NextTryAt;
    private double m_ChatRetryDelay = FirstRetrySeconds;
    private double? m_ChatRetryAt;

    // The lobby chat said it is disconnected (its connect failed, or it dropped) and was not made again since.
    private bool m_ChatLost;

    /// <summary>"Connecting… 4 s" while waiting for the next try, "Connecting…" while one is under way.</summary>
    public static string WaitingText(double seconds) =>
        ConnectingText + " " + Math.Ceiling(Math.Max(0, seconds)).ToString(CultureInfo.InvariantCulture) + " s";

    /// <summary>The wait before the try after one that failed: doubling from 1 s, never more than 30.</summary>
    public static double NextDelay(double delay) => Math.Min(MaxRetrySeconds, delay * 2);

    /// <summary>The seconds until the next try, or null while none is planned.</summary>
    public double? SecondsToNextTry => m_NextTryAt is double at ? Math.Max(0, at - Runtime.Time) : null;

    /// <summary>Once a frame: a planned try that is due goes, and the line says what the menu is doing.</summary>
    private void KeepConnected()
    {
        IMultiplayerClient client = Runtime.Multiplayer;
        // A connection trying its way back still counts itself connected.
        if (!MenuChoices.Of(Runtime).NameConfirmed || (client.IsConnected && !client.IsReconnecting))
        {
            m_NextTryAt = null;
            return;
        }

        // A count from a service that is gone would say players are there who may not be.
        if (usersOnline is not null)
        {
            usersOnline.text = "";
        }

        if (client.IsReconnecting)
        {
            // The connection's own way back is made for a table's seat and waits up to a minute between
            // tries; at the menu, with no seat to keep, the menu's own tries are the quicker way back.
            m_NextTryAt = null;
            ShowConnecting(ConnectingText);
            if (client.CurrentRoom is null)
            {
                Runtime.Log.Info("the game service went away; the menu tries it again itself");
                client.Disconnect();
            }

            return;
        }

        if (m_NextTryAt is double at && Runtime.Time + Runtime.TimeEpsilon >= at && client.State == ClientState.Disconnected)
        {
            m_NextTryAt = null;
            Runtime.Log.Info("trying the game service again");
            ConnectToRelay();
        }

        ShowConnecting(m_NextTryAt is double next ? WaitingText(next - Runtime.Time) : ConnectingText);
    }

    /// <summary>
    /// While the room service answers and the lobby chat does not (it failed to connect, or dropped),
    /// the chat is made again, a little further apart each time.
    /// </summary>
    private void KeepChat()
    {
        if (!m_ChatLost || !MenuChoices.Of(Runtime).NameConfirmed || !Runtime.Multiplayer.IsConnectedAndReady
            || chatClient is null || chatClient.State != ChatState.Disconnected
            || chatClient.DisconnectedCause == DisconnectCause.NameHeldByAnother)
        {
            return;
        }

        if (m_ChatRetryAt is null)
        {
            m_ChatRetryAt = Runtime.Time + m_ChatRetryDelay;
            m_ChatRetryDelay = NextDelay(m_ChatRetryDelay);
        }
        else if (Runtime.Time + Runtime.TimeEpsilon >= m_ChatRetryAt)
        {
            m_ChatRetryAt = null;
            m_ChatLost = false;
            Runtime.Log.Info("connecting the lobby chat again");
            SubcribeToLobbyChat();
        }
    }

    /// <summary>The connection did not come or went: the next try is planned, further off each time.</summary>
    private void PlanRetry()
    {
        if (!MenuChoices.Of(Runtime).NameConfirmed)
        {
            return;
        }

        double wait = m_RetryDelay;
        m_NextTryAt = Runtime.Time + wait;
        m_RetryDelay = NextDelay(wait);
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"no game service; trying again in {wait:0} s"));
        ShowConnecting(WaitingText(wait));
    }

    /// <summary>The service answers: the next loss starts again from a short wait, and the lobby chat comes back if it went.</summary>
    private void Reconnected()
    {
        m_RetryDelay = FirstRetrySeconds;
        m_NextTryAt = null;
        if (chatClient is null || m_ChatLost)
        {
            m_ChatLost = false;
            SubcribeToLobbyChat();
        }
    }

    private void ChatReconnected()
    {
        m_ChatLost = false;
        m_ChatRetryDelay = FirstRetrySeconds;
        m_ChatRetryAt = null;
    }

    private void ShowConnecting(string text)
    {
        connectingToServer?.SetActive(true);
        if (connectingText is not null)
        {
            connectingText.text = text;
        }
    }
}
