/*
 * Builds the menu by creating its managers first, then the screens, pages and notices, and storing
 * the controls in the managers' fields. The code here places and wires things; what a tap does is
 * mostly left to the login, lobby, ads and screen managers. Lookups by name happen at tap time, so
 * a button may open a page that is built after it. Notices and pickers are built once and hidden,
 * and their SortOrder decides which one is on top when several are open. Saved choices are read
 * while the Ludo card is built, so it opens in its last state.
 */
using System.Numerics;
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>
/// Scene 0, the menu: the name screen, the game-choice screen over it (online Ludo, the computer,
/// chess, chips and the lobby chat), the top bar with the chips and the sound switch, the avatar
/// picker, the waiting rooms, the notice for a balance that cannot be read, the notice for a
/// profile that could not be read and began again, the notice for a table fee that came back
/// because its round never started, and the offer of a game the app was playing when it stopped.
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
        // The managers reach each other through these fields, so they are linked before any
        // control can call them.
        login.screenManager = screens;
        lobby.quorveLoginManager = login;

        GameObject main = BuildMainScreen(scene, canvas, login, lobby, sound);
        GameObject common = BuildCommonScreen(scene, canvas, login, screens, lobby, ads, sound);
        // The screen manager needs both screens, so this waits until the two builders have
        // returned.
        screens.mainScreen = main;
        screens.commonScreen = common;
        BuildTopBar(scene, canvas, login, sound);
        BuildAvatarPicker(scene, canvas, lobby, sound);
        MenuWaitingRooms.Build(scene, canvas, lobby, sound);
        ComputerOfferButton.Build(scene, lobby, sound);
        // The lobby loads tables by number and is told the numbers here, which keeps them in one
        // place, OnlineTableScene.
        lobby.chessSceneIndex = OnlineTableScene.ChessNumber;
        lobby.ludo2pSceneIndex = OnlineTableScene.Ludo2pNumber;
        lobby.ludo4pSceneIndex = OnlineTableScene.Ludo4pNumber;
        lobby.ludo6pSceneIndex = OnlineTableScene.Ludo6pNumber;
        // The login manager owns the three notices from here on; the builders leave them hidden,
        // and it has to show them through these fields.
        login.balanceProblemPanel = BuildBalanceProblem(scene, canvas, login, sound);
        login.profileResetPanel = BuildProfileReset(scene, canvas, login, sound);
        login.heldFeeBackPanel = BuildHeldFeeBack(scene, canvas, login, sound);
        // Takes the game-choice screen, so it can be called only after that one is built.
        GameReturnCard.Build(scene, canvas, common, sound);
        // The page that the Rules button on the game-choice screen opens.
        RulesPage.Build(scene, sound);
    }

    private static GameObject BuildMainScreen(Scene scene, Vector2 canvas, QuorveLoginManager login, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        Panel screen = Ui.Panel(scene, null, "MainScreen", new RectF(0, 0, canvas.X, canvas.Y), Theme.Background);
        GameObject main = screen.GameObject;
        main.AddComponent<OnEnableTween>();

        Ui.Label(scene, main, "Title", new RectF(0, 112, canvas.X, 84), "QUORVE", 72, Theme.Gold);
        Ui.Label(scene, main, "Subtitle", new RectF(0, 192, canvas.X, 32), "Ludo and chess with friends", 22, Theme.Muted);

        Button pictureButton = Ui.Button(scene, main, "ProfilePicButton", new RectF(190, 248, 160, 160), "", Theme.CardEdge, Theme.Text, null, sound);
        // Half of 160, which makes the square a circle; the picture inside is inset by 6 and
        // leaves a rim.
        pictureButton.cornerRadius = 80;
        // The picker is built later and starts hidden, so it is searched for at the tap, inactive
        // objects included. If it is missing, the tap does nothing.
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
        // Enter in the name field does the same as Continue; the text argument is ignored, since
        // the login manager reads its own input field.
        name.AddSubmitListener(_ => login.OnClickContinue());

        // Empty until the login manager has an answer to show.
        login.loginResponseTXT = Ui.Label(scene, main, "LoginResponseText", new RectF(60, 660, 420, 120), "", 21, Theme.Muted, wrap: true);
        return main;
    }

    private static GameObject BuildCommonScreen(Scene scene, Vector2 canvas, QuorveLoginManager login, ScreenManager screens, RelayConnect lobby, AdsManager ads, ButtonClickSoundPlayer sound)
    {
        Panel screen = Ui.Panel(scene, null, "CommonScreen", new RectF(0, 0, canvas.X, canvas.Y), Theme.Background, blocks: true);
        GameObject common = screen.GameObject;
        common.AddComponent<OnEnableTween>();

        Ui.Label(scene, common, "HelloText", new RectF(30, 78, 80, 40), "Hi,", 28, Theme.Muted, TextAlign.Left);
        // Filled by the login manager; it stands right after the fixed "Hi,".
        login.loggedIdTXT = Ui.Label(scene, common, "LoggedIdText", new RectF(76, 78, 200, 40), "", 28, Theme.Text, TextAlign.Left);
        Ui.Button(scene, common, "RulesButton", new RectF(280, 80, 94, 38), "Rules", Theme.Quiet, Theme.Text, () => RulesPage.Open(scene), sound, 20);
        Ui.Button(scene, common, "LogOutButton", new RectF(380, 80, 130, 38), "Change", Theme.Quiet, Theme.Text, login.LogOut, sound, 20);
        lobby.usersOnline = Ui.Label(scene, common, "UsersOnlineText", new RectF(30, 120, 300, 24), "", 18, Theme.Green, TextAlign.Left);
        Label connectingLine = Ui.Label(scene, common, "ConnectingToServer", new RectF(300, 120, 210, 24), RelayConnect.ConnectingText, 18, Theme.Gold, TextAlign.Right);
        // The line is stored twice in the lobby: the object to show and hide it, the label to
        // change its words.
        GameObject connecting = connectingLine.GameObject;
        connecting.SetActive(false);
        lobby.connectingToServer = connecting;
        lobby.connectingText = connectingLine;

        BuildLudoCard(scene, common, screens, lobby, sound);

        // Ludo against the computer, and chess.
        GameObject computer = Ui.Panel(scene, common, "ComputerCard", new RectF(30, 406, 480, 64), Theme.Card, 20).GameObject;
        Ui.Label(scene, computer, "ComputerTitle", new RectF(18, 0, 140, 64), "vs Computer", 21, Theme.Text, TextAlign.Left);
        Ui.Button(scene, computer, "PlayComputer4Button", new RectF(158, 10, 150, 44), "4 colours", Theme.Gold, Theme.DarkText, screens.LoadAgainstAI, sound, 22);
        Ui.Button(scene, computer, "PlayComputer2Button", new RectF(316, 10, 150, 44), "2 colours", Theme.Green, Theme.DarkText, screens.LoadAgainstAI2, sound, 22);

        GameObject chess = Ui.Panel(scene, common, "ChessCard", new RectF(30, 478, 480, 64), Theme.Card, 20).GameObject;
        Ui.Label(scene, chess, "ChessTitle", new RectF(18, 4, 140, 32), "Chess", 21, Theme.Text, TextAlign.Left);
        Ui.Label(scene, chess, "ChessSubtitle", new RectF(18, 32, 140, 26), "online: 10 min a side", 14, Theme.Muted, TextAlign.Left);
        // Build makes the hidden page right here, and the action it returns becomes this button's
        // click. It therefore has to run once per menu, not once per tap.
        Ui.Button(scene, chess, "PlayComputerChessButton", new RectF(158, 10, 150, 44), "Play the computer", Theme.Green, Theme.DarkText, ComputerChessPicker.Build(scene, sound), sound, 17);
        Ui.Button(scene, chess, "FindChessButton", new RectF(316, 10, 150, 44), "Find opponent", Theme.Blue, Theme.Text, lobby.FindMatch, sound, 20);

        // Chips: rewarded ad and top-up.
        GameObject chips = Ui.Panel(scene, common, "ChipsCard", new RectF(30, 550, 480, 108), Theme.Card, 20).GameObject;
        Ui.Label(scene, chips, "ChipsTitle", new RectF(18, 6, 90, 34), "Chips", 24, Theme.Text, TextAlign.Left);
        // The subtitle doubles as the card's status line: why chips are paused, or a change that was not saved.
        login.chipsStatusTXT = Ui.Label(scene, chips, "ChipsSubtitle", new RectF(106, 4, 360, 40), "Tables cost chips; winning pays more", 15, Theme.Muted, TextAlign.Left, wrap: true);
        // The two buttons and the timer line belong to the ads manager, which changes them while
        // an ad or top-up is not available.
        ads.watchAdButton = Ui.Button(scene, chips, "WatchAdButton", new RectF(16, 46, 218, 44), "Watch an ad  +20", Theme.Blue, Theme.Text, ads.WatchAD, sound, 20);
        ads.topUpButton = Ui.Button(scene, chips, "TopUpButton", new RectF(246, 46, 218, 44), "Top up to 20", Theme.Green, Theme.DarkText, ads.TopUpToMax, sound, 20);
        ads.timerTxt = Ui.Label(scene, chips, "TimerText", new RectF(0, 89, 480, 19), "", 14, Theme.Muted);
        // The screen manager shares the same top-up button and timer, so a change made by either
        // manager is seen by both.
        screens.topUpButton = ads.topUpButton;
        screens.timerTxt = ads.timerTxt;

        BuildLobbyChat(scene, common, lobby, sound);
        return common;
    }

    /// <summary>
    /// Online Ludo: the table size, then a public table (a random one) or a private one (a name friends
    /// share). The two pages slide under a clip, so only the chosen one shows.
    /// </summary>
    private static void BuildLudoCard(Scene scene, GameObject common, ScreenManager screens, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        GameObject ludo = Ui.Panel(scene, common, "LudoCard", new RectF(30, 150, 480, 248), Theme.Card, 22).GameObject;
        Ui.Label(scene, ludo, "LudoTitle", new RectF(20, 10, 170, 40), "Ludo online", 26, Theme.Text, TextAlign.Left);
        // The tabs are made without a click action because their handler, ShowTab, paints both and
        // needs both to exist first.
        Button publicTab = Ui.Button(scene, ludo, "PublicTabButton", new RectF(214, 12, 124, 36), "Public", Theme.Gold, Theme.DarkText, null, sound, 20);
        Button privateTab = Ui.Button(scene, ludo, "PrivateTabButton", new RectF(344, 12, 120, 36), "Private", Theme.Quiet, Theme.Text, null, sound, 20);
        // Paints the tabs and nothing else. Moving the pages and saving the choice are separate
        // listeners, so the start-up code below can reuse this without either.
        void ShowTab(bool isPrivate)
        {
            (publicTab.color, privateTab.color) = isPrivate ? (Theme.Quiet, Theme.Gold) : (Theme.Gold, Theme.Quiet);
            publicTab.GameObject.GetComponent<Label>()!.color = isPrivate ? Theme.Text : Theme.DarkText;
            privateTab.GameObject.GetComponent<Label>()!.color = isPrivate ? Theme.DarkText : Theme.Text;
        }

        // Three listeners per tab: the colours, the page change, and the saved choice for the next
        // visit.
        publicTab.AddListener(() => ShowTab(false));
        publicTab.AddListener(screens.OpenPublicMode);
        publicTab.AddListener(() => MenuChoices.ChooseTab(scene.Runtime, isPrivate: false));
        privateTab.AddListener(() => ShowTab(true));
        privateTab.AddListener(screens.OpenPrivateMode);
        privateTab.AddListener(() => MenuChoices.ChooseTab(scene.Runtime, isPrivate: true));

        Button[] sizes = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // A copy for the click handler, as i is shared by the loop's lambdas. Modes 0, 1 and 2
            // mean 2, 4 and 6 seats.
            int mode = i;
            int seats = 2 + (2 * i);
            sizes[i] = Ui.Button(scene, ludo, $"Seats{seats}Button", new RectF(20 + (i * 150), 58, 140, 40), $"{seats} seats", Theme.Quiet, Theme.Text, null, sound, 20);
            sizes[i].AddListener(() =>
            {
                // The colours and the saved choice follow lobby.selectedMode and not the tapped
                // mode, so they stay right if the lobby keeps another one.
                lobby.SelectMode(mode);
                ShowSize(sizes, lobby.selectedMode);
                MenuChoices.ChooseMode(scene.Runtime, lobby.selectedMode);
            });
        }

        // The clip keeps the page that is slid away out of sight and out of reach.
        GameObject clip = Ui.Object(scene, ludo, "LudoModesClip", new RectF(0, 106, 480, 100));
        clip.AddComponent<ScrollView>();
        // Two pages of 480 side by side: public from 0, private from 480. The clip is one page
        // wide.
        GameObject modes = Ui.Object(scene, clip, "LudoModesPanel", new RectF(0, 0, 960, 100));
        screens.ludoModesScreen = modes;
        // Where the panel stands for each page: its own position for public, and 480 further left
        // for private, which brings the second page under the clip.
        screens.publicModeTransform = modes.Position;
        screens.privateModeTransform = modes.Position - new Vector2(480, 0);

        Button[] publicButtons = new Button[3];
        Button[] privateButtons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // The three sizes share one rectangle on each page, so they lie on top of each other
            // and just the chosen size should be active.
            int seats = 2 + (2 * i);
            publicButtons[i] = Ui.Button(scene, modes, $"FindLudo{seats}pButton", new RectF(20, 2, 440, 56), $"Play at a table of {seats}  ·  10 chips", Theme.Gold, Theme.DarkText, lobby.FindLudoMatch, sound, 22);
            // 792 is 312 within the private page, right of the name field, which runs from 20 to
            // 302 there.
            privateButtons[i] = Ui.Button(scene, modes, $"JoinPrivate{seats}pButton", new RectF(792, 2, 148, 56), "Join", Theme.Green, Theme.DarkText, lobby.JoinPrivateLudoMatch, sound, 24);
        }

        Ui.Label(scene, modes, "PublicHint", new RectF(20, 62, 440, 34), "A table with players from everywhere", 17, Theme.Muted);
        GameObject nameObject = Ui.Object(scene, modes, "PrivateRoomNameInput", new RectF(500, 2, 282, 56));
        TextInput roomName = nameObject.AddComponent<TextInput>();
        roomName.placeholder = "Table name";
        roomName.fontSize = 24;
        // Each added character is checked against the text so far, so a name that cannot be used
        // is stopped while it is typed.
        roomName.onValidateInput = (text, _, added) => PrivateTableName.FilterCharacter(text, added);
        roomName.AddValueChangedListener(_ => lobby.OnRoomNameUpdate());
        // Enter joins by the same call as the Join buttons, whichever size is chosen.
        roomName.AddSubmitListener(_ => lobby.JoinPrivateLudoMatch());
        lobby.privateRoomName = roomName;
        lobby.roomNamePrompt = Ui.Label(scene, modes, "RoomNamePrompt", new RectF(500, 62, 440, 34), "Friends join with the same name", 17, Theme.Muted);

        (lobby.twoP, lobby.fourP, lobby.sixP) = (publicButtons[0], publicButtons[1], publicButtons[2]);
        (lobby.twoPprivate, lobby.fourPprivate, lobby.sixPprivate) = (privateButtons[0], privateButtons[1], privateButtons[2]);
        // The card opens as the player last left it.
        int chosen = MenuChoices.ChosenMode(scene.Runtime.Store);
        lobby.selectedMode = chosen;
        // Has to come after the six buttons are handed over above, as the lobby switches between
        // them by the chosen size.
        lobby.SelectMode(chosen);
        ShowSize(sizes, chosen);
        if (MenuChoices.PrivateTabChosen(scene.Runtime.Store))
        {
            // On opening, the tab is painted and the panel put straight in its place, without the
            // tab's listeners: nothing slides and nothing is saved again.
            ShowTab(true);
            modes.Position = screens.privateModeTransform;
        }

        lobby.lobbyMessage = Ui.Label(scene, ludo, "LobbyMessage", new RectF(20, 206, 440, 40), "", 16, Theme.Gold, wrap: true);
    }

    /// <summary>
    /// Colours the chosen size and quiets the rest. An index outside the array leaves all of them
    /// quiet.
    /// </summary>
    private static void ShowSize(Button[] sizes, int selected)
    {
        for (int i = 0; i < sizes.Length; i++)
        {
            sizes[i].color = i == selected ? Theme.Blue : Theme.Quiet;
        }
    }

    private static void BuildLobbyChat(Scene scene, GameObject common, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        GameObject card = Ui.Panel(scene, common, "LobbyChatCard", new RectF(30, 666, 480, 216), Theme.Card, 20).GameObject;
        Ui.Label(scene, card, "LobbyChatTitle", new RectF(18, 4, 300, 30), "Lobby chat", 20, Theme.Text, TextAlign.Left);

        GameObject scrollObject = Ui.Object(scene, card, "ChatScroll", new RectF(10, 34, 460, 124));
        ScrollView scroll = scrollObject.AddComponent<ScrollView>();
        scroll.background = Rgba.FromHex(0x171B3A);
        scroll.cornerRadius = 12;
        scroll.spacing = 2;
        scroll.padding = 6;
        GameObject listing = Ui.Object(scene, scrollObject, "ChatMessagesListing", new RectF(0, 0, 460, 124));
        // The listing is both a child of the scroll view and its content, so what is added to it
        // is laid out with the spacing and padding above and scrolls.
        scroll.content = listing;
        lobby.chatContainerRect = scroll;
        lobby.chatMessagesListing = listing;
        // Runs once per chat line, with the scene and parent of that moment. The labels start
        // empty, and whoever makes the line fills them through the ChatMessage fields.
        lobby.chatMessageTemplate = new Template("ChatMessage", (s, parent) =>
        {
            GameObject item = Ui.Object(s, parent, "ChatMessage", new RectF(0, 0, 460, 24));
            ChatMessage line = item.AddComponent<ChatMessage>();
            line.senderTxt = Ui.Label(s, item, "ChatSender", new RectF(10, 0, 150, 24), "", 17, Theme.Gold, TextAlign.Left);
            // Starts where the sender's 150 wide column ends, at 160, and stops at 454 of the 460
            // wide row.
            line.message = Ui.Label(s, item, "ChatText", new RectF(160, 0, 294, 24), "", 17, Theme.Text, TextAlign.Left);
            return item;
        });

        GameObject inputObject = Ui.Object(scene, card, "ChatInput", new RectF(10, 164, 350, 44));
        TextInput input = inputObject.AddComponent<TextInput>();
        input.fontSize = 20;
        lobby.chatInput = input;
        lobby.chatPlaceholder = Ui.Label(scene, inputObject, "ChatPlaceholder", new RectF(14, 0, 280, 44), RelayConnect.ChatHint, 18, Theme.Muted, TextAlign.Left);
        // Given the same limit constant the lobby uses, so the count shown and the lobby's rule
        // agree.
        CharacterCount.Add(scene, input, RelayConnect.MaxChatLength);
        input.AddSubmitListener(_ => lobby.SendThisMessage());
        Ui.Button(scene, card, "SendChatButton", new RectF(368, 164, 102, 44), "Send", Theme.Blue, Theme.Text, lobby.SendThisMessage, sound, 22);
    }

    private static void BuildTopBar(Scene scene, Vector2 canvas, QuorveLoginManager login, ButtonClickSoundPlayer sound)
    {
        GameObject bar = Ui.Object(scene, null, "TopBar", new RectF(0, 0, canvas.X, 72));
        // Over the two screens, so the balance and the sound switch stay in reach on both, but
        // under the picker and the notices (50 and up).
        bar.SortOrder = 10;
        // The pill is a button: while the balance cannot be read, a tap brings back the notice with the reset.
        Button pill = Ui.Button(scene, bar, "BalancePill", new RectF(16, 14, 300, 46), "", Theme.Card, Theme.Text, login.OnClickBalance, null);
        // Half the height of 46, for fully round ends.
        pill.cornerRadius = 23;
        // The pill, the icon and the balance text are siblings on the bar, so hiding the pill's
        // object does not hide the other two.
        login.balancePill = pill.GameObject;
        Ui.Image(scene, bar, "ChipIcon", new RectF(24, 21, 32, 32), Theme.Gold, ellipse: true);
        Ui.Image(scene, bar, "ChipIconInner", new RectF(32, 29, 16, 16), Rgba.FromHex(0xC98E12), ellipse: true);
        login.balanceTXT = Ui.Label(scene, bar, "BalanceText", new RectF(66, 14, 242, 46), "", 26, Theme.Text, TextAlign.Left);

        Ui.Label(scene, bar, "SoundLabel", new RectF(330, 14, 100, 46), "Sound", 22, Theme.Muted, TextAlign.Right);
        GameObject toggleObject = Ui.Object(scene, bar, "SoundToggle", new RectF(440, 17, 80, 40));
        Toggle toggle = toggleObject.AddComponent<Toggle>();
        sound.soundToggle = toggle;
        // The switch is applied before the click is played, so PlayButtonSound runs with the new
        // setting.
        toggle.AddListener(_ => sound.ToggleSound());
        toggle.AddListener(_ => sound.PlayButtonSound());
    }

    private static void BuildAvatarPicker(Scene scene, Vector2 canvas, RelayConnect lobby, ButtonClickSoundPlayer sound)
    {
        // Named by the constant that the picture button searches for; another name here would
        // leave that button without effect.
        Panel shade = Ui.Panel(scene, null, ProfilePicSelect.PickerName, new RectF(0, 0, canvas.X, canvas.Y), Theme.Shade, blocks: true);
        GameObject picker = shade.GameObject;
        picker.SortOrder = 50;
        picker.AddComponent<OnEnableTween>();

        GameObject card = Ui.Panel(scene, picker, "PickerCard", new RectF(20, 150, 500, 650), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, "PickerTitle", new RectF(0, 22, 500, 44), "Choose your avatar", 32, Theme.Text);

        GameObject holder = Ui.Object(scene, card, "ProfileAvatarsHolder", new RectF(26, 86, 448, 448));
        GridLayout grid = holder.AddComponent<GridLayout>();
        // Five cells of 82 and four gaps of 9.5 make 410 + 38 = 448, the holder's exact width.
        // Change one of these numbers and the others must follow.
        grid.columns = 5;
        grid.cellSize = new Vector2(82, 82);
        grid.spacing = new Vector2(9.5f, 9.5f);
        lobby.profileAvatarsHolder = holder;
        // The lobby makes one item per avatar from this template. The item starts with a blank
        // picture, which has to be set through avatarImage.
        lobby.avatarItemTemplate = new Template("AvatarItem", (s, parent) =>
        {
            GameObject item = Ui.Object(s, parent, "AvatarItem", new RectF(0, 0, 82, 82));
            Button button = item.AddComponent<Button>();
            button.color = Theme.CardEdge;
            button.cornerRadius = 41;
            ProfilePicSelect select = item.AddComponent<ProfilePicSelect>();
            select.avatarImage = Ui.Image(s, item, "AvatarImage", new RectF(4, 4, 74, 74), Rgba.White);
            // This button is put together by hand and not by Ui.Button, so the click sound is its
            // own listener.
            button.AddListener(sound.PlayButtonSound);
            button.AddListener(select.OnClicked);
            return item;
        });

        Ui.Button(scene, card, "ClosePickerButton", new RectF(150, 560, 200, 66), "Close", Theme.Quiet, Theme.Text, () => picker.SetActive(false), sound, 26);
        picker.SetActive(false);
    }

    private static GameObject BuildBalanceProblem(Scene scene, Vector2 canvas, QuorveLoginManager login, ButtonClickSoundPlayer sound)
    {
        (GameObject panel, GameObject card) = NoticeCard(scene, canvas, "BalanceProblem", 60, new RectF(40, 280, 460, 400), "Chips unavailable");
        login.balanceProblemTXT = Ui.Label(scene, card, "BalanceProblemText", new RectF(30, 82, 400, 120), "Your chip balance cannot be read. Paid tables stay closed until you reset it. Tap your balance at the top to come back here.", 22, Theme.Text, wrap: true);
        // The amount is fixed text on the button; the reset itself is done by the login manager,
        // so the two must be kept in step.
        Ui.Button(scene, card, "ResetBalanceButton", new RectF(40, 220, 380, 72), "Reset to 20 chips", Theme.Gold, Theme.DarkText, login.ResetUnreadableBalance, sound, 28);
        // Free play goes on without a balance; the notice can be put away and the reset waits.
        Ui.Button(scene, card, "BalanceProblemLaterButton", new RectF(40, 306, 380, 64), "Not now", Theme.Quiet, Theme.Text, () => panel.SetActive(false), sound, 24);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildProfileReset(Scene scene, Vector2 canvas, QuorveLoginManager login, ButtonClickSoundPlayer sound)
    {
        (GameObject panel, GameObject card) = NoticeCard(scene, canvas, "ProfileReset", 65, new RectF(40, 250, 460, 440), "Profile reset");
        Ui.Label(scene, card, "ProfileResetText", new RectF(30, 82, 400, 96), "Your saved profile could not be read, so a new one was started. The old file was kept as:", 22, Theme.Text, wrap: true);
        // Three lines at 192, 218 and 244, the last ending at 270, just above the text at 276.
        // They do not wrap, so a long path has to be split over them by the login manager.
        login.profileResetPathLines =
        [
            .. Enumerable.Range(0, 3).Select(i =>
                Ui.Label(scene, card, "ProfileResetPath" + (i + 1), new RectF(20, 192 + (i * 26), 420, 26), "", 17, Theme.Muted)),
        ];
        Ui.Label(scene, card, "ProfileResetNameText", new RectF(30, 276, 400, 30), "Your name may have to be claimed again.", 20, Theme.Text, wrap: true);
        // Closed through the login manager, not just hidden here, so it learns that the player has
        // seen the notice.
        Ui.Button(scene, card, "ProfileResetOkButton", new RectF(40, 326, 380, 72), "OK", Theme.Gold, Theme.DarkText, login.CloseProfileReset, sound, 28);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildHeldFeeBack(Scene scene, Vector2 canvas, QuorveLoginManager login, ButtonClickSoundPlayer sound)
    {
        (GameObject panel, GameObject card) = NoticeCard(scene, canvas, "HeldFeeBack", 62, new RectF(40, 320, 460, 300), "Chips back");
        // Empty here, because what it says depends on the fee that came back.
        login.heldFeeBackTXT = Ui.Label(scene, card, "HeldFeeBackText", new RectF(30, 82, 400, 96), "", 22, Theme.Text, wrap: true);
        Ui.Button(scene, card, "HeldFeeBackOkButton", new RectF(40, 200, 380, 72), "OK", Theme.Gold, Theme.DarkText, login.CloseHeldFeeBack, sound, 28);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A notice over the menu: a shade that takes every tap ("…Panel"), a card ("…Card") and its title ("…Title").</summary>
    private static (GameObject Panel, GameObject Card) NoticeCard(Scene scene, Vector2 canvas, string name, int sortOrder, RectF card, string title)
    {
        GameObject panel = Ui.Panel(scene, null, name + "Panel", new RectF(0, 0, canvas.X, canvas.Y), Theme.Shade, blocks: true).GameObject;
        // The callers pass 60 for the balance, 62 for the returned fee and 65 for the profile.
        // When several are open, the profile notice is on top and the next shows once it is
        // closed.
        panel.SortOrder = sortOrder;
        GameObject face = Ui.Panel(scene, panel, name + "Card", card, Theme.Card, 26).GameObject;
        // The title's width of 420 with 20 on each side assumes a card 460 wide, which the three
        // callers use.
        Ui.Label(scene, face, name + "Title", new RectF(20, 26, 420, 44), title, 32, Theme.Gold);
        // The caller keeps the panel to show and hide the whole notice, and adds its texts and
        // buttons to the card. The panel is still active here, so each caller hides it when done.
        return (panel, face);
    }
}
