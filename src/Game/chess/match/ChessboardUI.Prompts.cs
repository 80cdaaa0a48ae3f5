using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// What the board asks and tells beyond the moves: a resignation asked once more before it goes, the
/// opponent's draw offer with its two answers, and under the result who it is for ("You won").
/// </summary>
public sealed partial class ChessboardUI
{
    public const string ResignCaption = "Resign";
    public const string ResignAgainCaption = "Resign? Tap again";

    /// <summary>How long the second tap may come after the first.</summary>
    public const double ResignConfirmSeconds = 3;

    // Set in the scene.
    public GameObject? DeclineDrawButton;
    public Label? OutcomeText;

    private double m_ResignAskedAt = double.NegativeInfinity;
    private bool m_DrawOfferShown;
    private bool m_OfferButtonHidden;

    public static string DrawOfferText(string opponent) => opponent + " offers a draw";

    /// <summary>The first tap asks again on the button; a second within a few seconds resigns.</summary>
    public void ResignButton_Click()
    {
        if (Runtime.Time - m_ResignAskedAt <= ResignConfirmSeconds)
        {
            m_ResignAskedAt = double.NegativeInfinity;
            SetResignCaption(ResignCaption);
            ResignationRequested?.Invoke();
            return;
        }

        m_ResignAskedAt = Runtime.Time;
        SetResignCaption(ResignAgainCaption);
        CancelInvoke(nameof(ForgetResignTap));
        Invoke(nameof(ForgetResignTap), ForgetResignTap, ResignConfirmSeconds);
    }

    /// <summary>The opponent offers a draw: the message line says who, and the answers show.</summary>
    public void ShowDrawOffer(string opponent)
    {
        m_DrawOfferShown = true;
        ShowMessage(DrawOfferText(opponent));
        // "Decline" takes the slot of "Offer draw", which would only say yes again.
        m_OfferButtonHidden = OfferDrawButton?.ActiveSelf == true;
        OfferDrawButton?.SetActive(false);
        AcceptDrawButton?.SetActive(true);
        DeclineDrawButton?.SetActive(true);
    }

    public void ShowAcceptDrawButton() => AcceptDrawButton?.SetActive(true);

    /// <summary>The offer is gone (answered, lapsed with a move, or the game ended): its line and answers go with it.</summary>
    public void HideAcceptDrawButton()
    {
        AcceptDrawButton?.SetActive(false);
        DeclineDrawButton?.SetActive(false);
        // Only the offer's own line goes: a result may have replaced it meanwhile.
        if (m_DrawOfferShown && m_MessageText?.text.EndsWith(" offers a draw", StringComparison.Ordinal) == true)
        {
            HideMessage();
        }

        m_DrawOfferShown = false;

        if (m_OfferButtonHidden)
        {
            m_OfferButtonHidden = false;
            OfferDrawButton?.SetActive(true);
        }
    }

    /// <summary>
    /// The player turns the offer down here; the offer itself lapses for both phones with the next move,
    /// at the same point of the room's order, so nothing needs to be sent.
    /// </summary>
    public void DeclineDrawButton_Click() => HideAcceptDrawButton();

    /// <summary>Under the result's own words: "You won", "You lost" or "Draw".</summary>
    public void ShowOutcome(string outcome)
    {
        if (OutcomeText is not null)
        {
            OutcomeText.text = outcome;
            OutcomeText.GameObject.SetActive(true);
        }
    }

    private void ForgetResignTap()
    {
        m_ResignAskedAt = double.NegativeInfinity;
        SetResignCaption(ResignCaption);
    }

    private void SetResignCaption(string caption)
    {
        if (ResignButton?.GetComponentInChildren<Label>() is Label label)
        {
            label.text = caption;
        }
    }
}
