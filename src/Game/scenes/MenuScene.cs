using System.Numerics;
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>
/// Scene 0, the menu: the name screen, the game-choice screen over it, the top bar with the chips
/// and the sound switch, the avatar picker, the notice for a balance that cannot be read, and the
/// notice for a profile that could not be read and began again.
/// </summary>
public static class MenuScene
{
    public const int Number = 0;

    public static void Build(Scene scene)
    {
        Vector2 canvas = new(540, 960);

        // Behaviours first, so the controls below can be wired to them.
        ButtonClickSoundPlayer sound = Ui.ClickSound(scene);

        QuorveLoginManager login = scene.Create("LoginManager").AddComponent<QuorveLoginManager>();
        ScreenManager screens = scene.Create("ScreenManager").AddComponent<ScreenManager>();
        RelayConnect lobby = scene.Create("RelayConnect").AddComponent<RelayConnect>();
        AdsManager ads = scene.Create("AdsManager").AddComponent<AdsManager>();
        OrientationManager orientation = scene.Create("OrientationManager").AddComponent<OrientationManager>();
        orientation.isPortrait = true;
        login.screenManager = screens;
        lobby.quorveLoginManager = login;

        GameObject main = BuildMainScreen(scene, canvas, login, lobby, sound);
        GameObject common = BuildCommonScreen(scene, canvas, login, screens, ads, sound);
        screens.mainScreen = main;
        screens.commonScreen = common;
        BuildTopBar(scene, canvas, login, sound);
        BuildAvatarPicker(scene, canvas, lobby, sound);
        login.balanceProblemPanel = BuildBalanceProblem(scene, canvas, login, sound);
        login.profileResetPanel = BuildProfileReset(scene, canvas, login, sound);
    }

    private static GameObject BuildMainScreen(Scene scene, Vector2 canvas, QuorveLoginManager login, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        Panel screen = Ui.Panel(scene, null, "MainScreen", new RectF(0, 0, canvas.X, canvas.Y), Theme.Background);
        GameObject main = screen.GameObject;
        main.AddComponent<OnEnableTween>();

        Ui.Label(scene, main, "Title", new RectF(0, 112, canvas.X, 84), "QUORVE", 72, Theme.Gold);
        Ui.Label(scene, main, "Subtitle", new RectF(0, 192, canvas.X, 32), "Ludo and chess with friends", 22, Theme.Muted);

        Button pictureButton = Ui.Button(scene, main, "ProfilePicButton", new RectF(190, 248, 160, 160), "", Theme.CardEdge, Theme.Text, null, sound);
        pictureButton.cornerRadius = 80;
        pictureButton.AddListener(() => scene.FindIncludingInactive(ProfilePicSelect.PickerName)?.SetActive(true));
        Image picture = Ui.Image(scene, pictureButton.GameObject, "LoginProfilePic", new RectF(6, 6, 148, 148), Rgba.White);
        lobby.loginProfilePic = picture;
        Ui.Label(scene, main, "ProfilePicHint", new RectF(0, 414, canvas.X, 28), "Tap your picture to change it", 18, Theme.Muted);

        GameObject nameObject = Ui.Object(scene, main, "NameInput", new RectF(70, 466, 400, 72));
        TextInput name = nameObject.AddComponent<TextInput>();
        name.placeholder = "Enter your name";
        name.fontSize = 30;
        login.nameInputField = name;

        Ui.Button(scene, main, "ContinueButton", new RectF(70, 558, 400, 78), "Continue", Theme.Gold, Theme.DarkText, login.OnClickContinue, sound, 30);
        name.AddSubmitListener(_ => login.OnClickContinue());

        login.loginResponseTXT = Ui.Label(scene, main, "LoginResponseText", new RectF(60, 660, 420, 120), "", 21, Theme.Muted, wrap: true);
        return main;
    }

    private static GameObject BuildCommonScreen(Scene scene, Vector2 canvas, QuorveLoginManager login, ScreenManager screens, AdsManager ads, ButtonClickSoundPlayer sound)
    {
        Panel screen = Ui.Panel(scene, null, "CommonScreen", new RectF(0, 0, canvas.X, canvas.Y), Theme.Background, blocks: true);
        GameObject common = screen.GameObject;
        common.AddComponent<OnEnableTween>();

        Ui.Label(scene, common, "HelloText", new RectF(30, 84, 80, 44), "Hi,", 30, Theme.Muted, TextAlign.Left);
        login.loggedIdTXT = Ui.Label(scene, common, "LoggedIdText", new RectF(78, 84, 300, 44), "", 30, Theme.Text, TextAlign.Left);
        Ui.Button(scene, common, "LogOutButton", new RectF(380, 86, 130, 42), "Change", Theme.Quiet, Theme.Text, login.LogOut, sound, 20);

        // Ludo against the computer.
        GameObject ludo = Ui.Panel(scene, common, "LudoCard", new RectF(30, 150, 480, 320), Theme.Card, 24).GameObject;
        Ui.Label(scene, ludo, "LudoTitle", new RectF(28, 20, 300, 46), "Ludo", 36, Theme.Text, TextAlign.Left);
        Ui.Label(scene, ludo, "LudoSubtitle", new RectF(28, 66, 420, 30), "Play against the computer", 20, Theme.Muted, TextAlign.Left);
        GameObject modes = Ui.Object(scene, ludo, "LudoModesPanel", new RectF(0, 108, 480, 200));
        screens.ludoModesScreen = modes;
        screens.publicModeTransform = modes.Position;
        screens.privateModeTransform = modes.Position - new Vector2(480, 0);
        Ui.Button(scene, modes, "PlayComputer4Button", new RectF(28, 0, 424, 84), "4 colours", Theme.Gold, Theme.DarkText, screens.LoadAgainstAI, sound, 30);
        Ui.Button(scene, modes, "PlayComputer2Button", new RectF(28, 100, 424, 84), "2 colours", Theme.Green, Theme.DarkText, screens.LoadAgainstAI2, sound, 30);

        // Chips: rewarded ad and top-up.
        GameObject chips = Ui.Panel(scene, common, "ChipsCard", new RectF(30, 490, 480, 330), Theme.Card, 24).GameObject;
        Ui.Label(scene, chips, "ChipsTitle", new RectF(28, 20, 300, 46), "Chips", 36, Theme.Text, TextAlign.Left);
        // The subtitle doubles as the card's status line: why chips are paused, or a change that was not saved.
        login.chipsStatusTXT = Ui.Label(scene, chips, "ChipsSubtitle", new RectF(28, 66, 424, 42), "Tables cost chips; winning pays more", 20, Theme.Muted, TextAlign.Left, wrap: true);
        ads.watchAdButton = Ui.Button(scene, chips, "WatchAdButton", new RectF(28, 110, 424, 78), "Watch an ad  +20", Theme.Blue, Theme.Text, ads.WatchAD, sound, 28);
        ads.topUpButton = Ui.Button(scene, chips, "TopUpButton", new RectF(28, 204, 424, 78), "Top up to 20", Theme.Green, Theme.DarkText, ads.TopUpToMax, sound, 28);
        ads.timerTxt = Ui.Label(scene, chips, "TimerText", new RectF(0, 288, 480, 30), "", 19, Theme.Muted);
        screens.topUpButton = ads.topUpButton;
        screens.timerTxt = ads.timerTxt;
        return common;
    }

    private static void BuildTopBar(Scene scene, Vector2 canvas, QuorveLoginManager login, ButtonClickSoundPlayer sound)
    {
        GameObject bar = Ui.Object(scene, null, "TopBar", new RectF(0, 0, canvas.X, 72));
        bar.SortOrder = 10;
        // The pill is a button: while the balance cannot be read, a tap brings back the notice with the reset.
        Button pill = Ui.Button(scene, bar, "BalancePill", new RectF(16, 14, 300, 46), "", Theme.Card, Theme.Text, login.OnClickBalance, null);
        pill.cornerRadius = 23;
        login.balancePill = pill.GameObject;
        Ui.Image(scene, bar, "ChipIcon", new RectF(24, 21, 32, 32), Theme.Gold, ellipse: true);
        Ui.Image(scene, bar, "ChipIconInner", new RectF(32, 29, 16, 16), Rgba.FromHex(0xC98E12), ellipse: true);
        login.balanceTXT = Ui.Label(scene, bar, "BalanceText", new RectF(66, 14, 242, 46), "", 26, Theme.Text, TextAlign.Left);

        Ui.Label(scene, bar, "SoundLabel", new RectF(330, 14, 100, 46), "Sound", 22, Theme.Muted, TextAlign.Right);
        GameObject toggleObject = Ui.Object(scene, bar, "SoundToggle", new RectF(440, 17, 80, 40));
        Toggle toggle = toggleObject.AddComponent<Toggle>();
        sound.soundToggle = toggle;
        toggle.AddListener(_ => sound.ToggleSound());
        toggle.AddListener(_ => sound.PlayButtonSound());
    }

    private static void BuildAvatarPicker(Scene scene, Vector2 canvas, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        Panel shade = Ui.Panel(scene, null, ProfilePicSelect.PickerName, new RectF(0, 0, canvas.X, canvas.Y), Theme.Shade, blocks: true);
        GameObject picker = shade.GameObject;
        picker.SortOrder = 50;
        picker.AddComponent<OnEnableTween>();

        GameObject card = Ui.Panel(scene, picker, "PickerCard", new RectF(20, 150, 500, 650), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, "PickerTitle", new RectF(0, 22, 500, 44), "Choose your avatar", 32, Theme.Text);

        GameObject holder = Ui.Object(scene, card, "ProfileAvatarsHolder", new RectF(26, 86, 448, 448));
        GridLayout grid = holder.AddComponent<GridLayout>();
        grid.columns = 5;
        grid.cellSize = new Vector2(82, 82);
        grid.spacing = new Vector2(9.5f, 9.5f);
        lobby.profileAvatarsHolder = holder;
        lobby.avatarItemTemplate = new Template("AvatarItem", (s, parent) =>
        {
            GameObject item = Ui.Object(s, parent, "AvatarItem", new RectF(0, 0, 82, 82));
            Button button = item.AddComponent<Button>();
            button.color = Theme.CardEdge;
            button.cornerRadius = 41;
            ProfilePicSelect select = item.AddComponent<ProfilePicSelect>();
            select.avatarImage = Ui.Image(s, item, "AvatarImage", new RectF(4, 4, 74, 74), Rgba.White);
            button.AddListener(sound.PlayButtonSound);
            button.AddListener(select.OnClicked);
            return item;
        });

        Ui.Button(scene, card, "ClosePickerButton", new RectF(150, 560, 200, 66), "Close", Theme.Quiet, Theme.Text, () => picker.SetActive(false), sound, 26);
        picker.SetActive(false);
    }

    private static GameObject BuildBalanceProblem(Scene scene, Vector2 canvas, QuorveLoginManager login, ButtonClickSoundPlayer sound)
    {
        Panel shade = Ui.Panel(scene, null, "BalanceProblemPanel", new RectF(0, 0, canvas.X, canvas.Y), Theme.Shade, blocks: true);
        GameObject panel = shade.GameObject;
        panel.SortOrder = 60;
        GameObject card = Ui.Panel(scene, panel, "BalanceProblemCard", new RectF(40, 280, 460, 400), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, "BalanceProblemTitle", new RectF(20, 26, 420, 44), "Chips unavailable", 32, Theme.Gold);
        login.balanceProblemTXT = Ui.Label(scene, card, "BalanceProblemText", new RectF(30, 82, 400, 120), "Your chip balance cannot be read. Paid tables stay closed until you reset it. Tap your balance at the top to come back here.", 22, Theme.Text, wrap: true);
        Ui.Button(scene, card, "ResetBalanceButton", new RectF(40, 220, 380, 72), "Reset to 20 chips", Theme.Gold, Theme.DarkText, login.ResetUnreadableBalance, sound, 28);
        // Free play goes on without a balance; the notice can be put away and the reset waits.
        Ui.Button(scene, card, "BalanceProblemLaterButton", new RectF(40, 306, 380, 64), "Not now", Theme.Quiet, Theme.Text, () => panel.SetActive(false), sound, 24);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildProfileReset(Scene scene, Vector2 canvas, QuorveLoginManager login, ButtonClickSoundPlayer sound)
    {
        Panel shade = Ui.Panel(scene, null, "ProfileResetPanel", new RectF(0, 0, canvas.X, canvas.Y), Theme.Shade, blocks: true);
        GameObject panel = shade.GameObject;
        panel.SortOrder = 65;
        GameObject card = Ui.Panel(scene, panel, "ProfileResetCard", new RectF(40, 260, 460, 420), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, "ProfileResetTitle", new RectF(20, 26, 420, 44), "Profile reset", 32, Theme.Gold);
        Ui.Label(scene, card, "ProfileResetText", new RectF(30, 82, 400, 96), "Your saved profile could not be read, so a new one was started. The old file was kept as:", 22, Theme.Text, wrap: true);
        login.profileResetPathLines =
        [
            .. Enumerable.Range(0, 3).Select(i =>
                Ui.Label(scene, card, "ProfileResetPath" + (i + 1), new RectF(20, 192 + (i * 26), 420, 26), "", 17, Theme.Muted)),
        ];
        Ui.Button(scene, card, "ProfileResetOkButton", new RectF(40, 304, 380, 72), "OK", Theme.Gold, Theme.DarkText, login.CloseProfileReset, sound, 28);
        panel.SetActive(false);
        return panel;
    }
}
