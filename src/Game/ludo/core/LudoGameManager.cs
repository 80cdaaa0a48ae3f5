using System.Globalization;
using System.Text.Json;
using Mervane;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The Ludo scene's "GameManager": shows the other seats' dice, hides blue and yellow in a two-colour
/// game, holds the won and lost panels and pays a win into the chip balance. Its flags tell the
/// board which kind of table the scene holds.
/// </summary>
public sealed class LudoGameManager : LudoSeatsManager
{
    public const string PointsPath = "/api/add_points";

    private static readonly string[] s_OtherColours = [LudoColors.Blue, LudoColors.Green, LudoColors.Yellow];

    public bool isFourPlayerMatch;
    public bool refundInProcess;

    private HttpClient? m_Http;

    public override IReadOnlyList<string> OtherColours => s_OtherColours;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_Http?.Dispose();
    }

    /// <summary>A seat brought its last piece home first: the won panel and the winnings, or the lost panel.</summary>
    public void GameDecided(bool localWon)
    {
        if (localWon)
        {
            Runtime.Log.Info("You won!");
            youWon?.SetActive(true);
            CreditWinnings(isFourPlayerMatch ? 1 : 0);
        }
        else
        {
            Runtime.Log.Info("You lost!");
            youLost?.SetActive(true);
        }
    }

    public void HideYellowAndBlue()
    {
        foreach (string colour in (string[])[LudoColors.Yellow, LudoColors.Blue])
        {
            SeatDisplay seat = Seat(colour);
            foreach (GameObject piece in seat.pieces)
            {
                piece.SetActive(false);
            }

            (seat.panel ?? seat.goBtn?.Parent)?.SetActive(false);
        }
    }

    /// <summary>
    /// Pays a win. The won panel says what was paid only once it is stored; a balance that cannot be
    /// read, or a store that cannot save, leaves the entry as it was and the panel says so.
    /// </summary>
    public void CreditWinnings(int mode)
    {
        refundInProcess = true;
        PayWin(WinAmount(mode), () => AddToBalanceRefresh(mode));
    }

    public static string PaidText(int amount) => $"+{amount} chips are in your balance";

    public static string UnreadableText(int amount) => $"Your balance cannot be read: the {amount} chips were not added.";

    public static string NotSavedText(int amount) => $"The {amount} chips could not be saved to your balance.";

    /// <summary>20 chips for mode 0 or less, 40 otherwise.</summary>
    public static int WinAmount(int mode) => mode <= 0 ? 20 : 40;

    /// <summary>Adds 20 chips for mode 0 or less, 40 otherwise; no display here refreshes.</summary>
    /// <exception cref="BalanceReadException">The entry does not decode; nothing is written.</exception>
    /// <exception cref="SettingsSaveException">The store could not save the new balance; it keeps the old one.</exception>
    public void AddToBalanceRefresh(int mode) => ChangeBalance(WinAmount(mode));

    public void SubtractFromBalanceRefresh() => ChangeBalance(-10);

    /// <summary>Starts the points web call: credits <paramref name="potAmount"/> to the customer's account.</summary>
    public TimedTask StartCreditingTPPot(string userId, int potAmount) =>
        StartTask(nameof(CreditingTPPot), CreditingTPPot(userId, potAmount));

    /// <summary>The points web call as a timed task; it never raises an error to its caller.</summary>
    public IEnumerable<Wait?> CreditingTPPot(string userId, int potAmount)
    {
        string amount = potAmount.ToString(CultureInfo.InvariantCulture);
        Runtime.Log.Info("wiiner id: " + Runtime.Store.GetString("userid"));
        Runtime.Log.Info("amount: " + amount);

        string baseAddress = Runtime.Config["Points:BaseAddress"];
        if (!Uri.TryCreate(baseAddress.TrimEnd('/') + PointsPath, UriKind.Absolute, out Uri? address)
            || address.Scheme is not ("http" or "https"))
        {
            Runtime.Log.Error("the points base address is not set to an http or https address");
            yield break;
        }

        m_Http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var form = new FormUrlEncodedContent([new("customer_id", userId), new("amount", amount)]);
        using var cancel = new CancellationTokenSource();
        Task<string> call = Send(m_Http, address, form, cancel.Token);
        try
        {
            yield return Wait.Until(() => call.IsCompleted);
        }
        finally
        {
            // A task abandoned half way (its scene unloaded) still releases the request.
            if (!call.IsCompleted)
            {
                cancel.Cancel();
            }
        }

        if (call.IsFaulted || call.IsCanceled)
        {
            Runtime.Log.Error(call.Exception?.GetBaseException().Message ?? "the points call was cancelled");
            yield break;
        }

        HandleReply(call.Result);
    }

    private static async Task<string> Send(HttpClient http, Uri address, FormUrlEncodedContent form, CancellationToken cancel)
    {
        using HttpResponseMessage response = await http.PostAsync(address, form, cancel).ConfigureAwait(false);
        string text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return text;
    }

    private void HandleReply(string reply)
    {
        RequestStatus status;
        try
        {
            status = RequestStatus.CreateFromJSON(reply);
        }
        catch (JsonException e)
        {
            Runtime.Log.Error("the points reply is not a JSON object: " + e.Message);
            return;
        }

        if (status.status == "fail")
        {
            Runtime.Log.Info(status.msg);
            return;
        }

        Runtime.Log.Info(reply);
        refundInProcess = false;
        if (status.status == "failed")
        {
            Runtime.Log.Info(status.msg);
        }
        else
        {
            Runtime.Log.Info(reply);
        }
    }

    private void ShowRoll(GameObject? goButton, GameObject? rolling, Image? face, int rolledNumber, string hideOperation, Action hide)
    {
        goButton?.SetActive(false);
        rolling?.SetActive(true);
        Invoke(hideOperation, hide, 1);
        if (face is not null && rolledNumber is >= 1 and <= 6 && numberedSprites.Length >= rolledNumber)
        {
            face.sprite = numberedSprites[rolledNumber - 1];
        }
    }

    private void ChangeBalance(int change) => Runtime.Log.Info("new balance: " + Entry.Add(change));
}
