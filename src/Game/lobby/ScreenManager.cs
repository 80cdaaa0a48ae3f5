using System.Numerics;
using Quorve.Platform;

namespace Mervane;

/// <summary>Switches the menu's screens, slides the Ludo mode panel and starts the offline game.</summary>
public sealed class ScreenManager : Component
{
    public const int OfflineSceneNumber = 3;
    public const float ModeSwitchSmoothing = 20f;
    public const float ArrivalDistance = 0.05f;

    public enum Screen
    {
        Main = 0,
        Common = 1,
        Game = 2,
    }

    public GameObject? mainScreen;
    public GameObject? commonScreen;
    public GameObject? gameScreen;
    public GameObject? ludoModesScreen;
    public Vector2 privateModeTransform;
    public Vector2 publicModeTransform;
    public Screen currentlyActiveScreen;
    public Button? topUpButton;
    public int timerValue;
    public Label? timerTxt;

    protected override void Start()
    {
        currentlyActiveScreen = Screen.Main;
        // Back from a game with the name confirmed earlier in this run: the menu page, as the player left it.
        if (MenuChoices.Of(Runtime).NameConfirmed && Runtime.Store.HasKey("localuser"))
        {
            OpenMainScreen();
            OpenCommonScreen();
            Invoke(nameof(ContinueAsBefore), ContinueAsBefore, 0);
            return;
        }

        OpenMainScreen();
    }

    /// <summary>The name stays as it was confirmed: the menu connects under it as a press of Continue would.</summary>
    private void ContinueAsBefore() => Scene.Find("LoginManager")?.GetComponent<QuorveLoginManager>()?.OnClickContinue();

    public void OpenMainScreen()
    {
        mainScreen?.SetActive(true);
        commonScreen?.SetActive(false);
    }

    /// <summary>The common screen lies over the main one, which stays shown beneath it.</summary>
    public void OpenCommonScreen() => commonScreen?.SetActive(true);

    public void OpenPrivateMode() => StartTask("ModeSwitch", ModeSwitch(privateModeTransform));

    public void OpenPublicMode() => StartTask("ModeSwitch", ModeSwitch(publicModeTransform));

    public void LoadAgainstAI() => LoadOffline(4);

    public void LoadAgainstAI2() => LoadOffline(2);

    private void LoadOffline(int colours)
    {
        Runtime.Store.SetInt("AIMODE", colours);
        Runtime.LoadScene(OfflineSceneNumber);
    }

    /// <summary>
    /// Pulls the panel a share of the way to the target every frame, then rests a second. Two slides
    /// started close together run side by side, each pulling towards its own target.
    /// </summary>
    private IEnumerable<Wait?> ModeSwitch(Vector2 target)
    {
        float smoothing = ModeSwitchSmoothing;
        while (ludoModesScreen is not null && Vector2.Distance(ludoModesScreen.Position, target) > ArrivalDistance)
        {
            Vector2 position = ludoModesScreen.Position;
            float share = Math.Clamp(smoothing * Runtime.DeltaTime, 0f, 1f);
            ludoModesScreen.Position = position + ((target - position) * share);
            yield return Wait.NextFrame;
        }

        yield return Wait.Seconds(1);
    }
}
