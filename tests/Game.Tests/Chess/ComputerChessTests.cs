/*
 * Plays the computer opponent through the real menu, picker and board on a headless phone, then
 * checks the match, the screen and the saved game against each other. ComputerGame does the
 * driving: it opens the game, drags the pieces and runs frames until the player may move. The
 * computer searches in real time while the game's clock advances only with the frames a test runs,
 * so a test waits for the computer before it moves or measures time. Each game is disposed at the
 * end of its scope, which also deletes its data folder.
 */
using Brakkon;
using Brakkon.Engine;
using Xunit.Abstractions;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.TestSupport;

namespace Quorve.Game.Tests.Chess;

/// <summary>Chess against the computer: whole games at every level, the picker's choices, the clock, resigning and leaving mid-think.</summary>
public sealed class ComputerChessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The only reasons a full game may end with here; a resignation or a loss on time would fail
    /// the test.
    /// </summary>
    private static readonly string[] s_Endings = ["checkmate", "stalemate", "draw"];

    /// <summary>
    /// The level also sets the colour and the seeds: odd levels give the player White and even ones
    /// Black, so level 1 opens with the player's move and level 2 with the computer's.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_game_against_each_level_is_played_to_its_end_and_saved_and_costs_no_chips(int level)
    {
        using ComputerGame game = ComputerGame.Start(level, level % 2 == 1 ? "White" : "Black", 0, seed: level);
        int chips = game.Phone.Balance;
        // The player's side: a shallow engine of its own, moving through the board's pointer.
        var player = new ChessEngine(random: new Random(level));

        // The cap of 1200 plies stops a game that never ends; the record is then still null and
        // the type check after the loop fails.
        for (int ply = 0; ply < 1200 && game.Match.Record is null; ply++)
        {
            game.WaitForPlayer();
            // The wait also returns when the computer's move ended the game, and then there is no
            // move left to look for.
            if (game.Match.Record is not null)
            {
                break;
            }

            // Taking a draw as soon as it is offered for claiming keeps two engines from shuffling
            // pieces up to the cap.
            if (game.Phone.IsShown("ClaimDrawButton"))
            {
                game.Phone.Click("ClaimDrawButton");
                break;
            }

            // The position is replayed from the match's own moves each turn, so the scripted
            // player cannot drift from the game. BestMove has a value because an unfinished game
            // leaves the side to move a legal move.
            EngineMove move = player.Play(game.Position(), EngineLevel.Of(3), SearchLimits.ForDepth(2), CancellationToken.None).BestMove!.Value;
            // Counting before the drag shows that exactly one move was added, and that it is the
            // player's, with the computer's reply not yet in the list.
            int played = game.Match.Moves.Count;
            game.Play(move);
            Assert.Equal(played + 1, game.Match.Moves.Count);
            Assert.Equal(move, game.Match.Moves[^1]);
        }

        GameRecord record = Assert.IsType<GameRecord>(game.Match.Record);
        output.WriteLine($"level {level}, the player {game.Match.LocalColor}: {record.Text} after {game.Match.Moves.Count} plies");
        Assert.Contains(record.Reason, s_Endings);
        Assert.Equal(record.Text, game.Phone.Text("MessageText"));
        Assert.Equal(game.Match.Moves.Count, game.View.MoveList.Count);
        Assert.True(game.Phone.IsShown("NewOpponentButton"));
        Assert.False(game.Phone.IsShown("ResignButton"));
        Assert.Equal(chips, game.Phone.Balance);

        // A null path fails the type check before the read, so this also proves that the finished
        // game was saved.
        string pgn = File.ReadAllText(Assert.IsType<string>(game.Match.SavedGamePath));
        string computer = $"Computer (level {level})";
        (string white, string black) = game.Match.LocalColor == Color.White ? ("ANN", computer) : (computer, "ANN");
        Assert.Contains($"[White \"{white}\"]", pgn, StringComparison.Ordinal);
        Assert.Contains($"[Black \"{black}\"]", pgn, StringComparison.Ordinal);
        Assert.Contains($"[Result \"{record.PgnResult}\"]", pgn, StringComparison.Ordinal);
        Assert.Contains($"[Termination \"{record.Reason}\"]", pgn, StringComparison.Ordinal);
        // Ties the file to the board's move list: if that starts with "e4", the text must contain
        // "1. e4".
        Assert.Contains("1. " + game.View.MoveList[0], pgn, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, "Black", 5)]
    [InlineData(6, "White", 0)]
    [InlineData(8, "Random", 10)]
    public void The_game_follows_the_pickers_choices_and_the_picker_opens_with_them_next_time(int level, string side, int minutes)
    {
        // One store serves both phones, and the first is disposed before the second starts, so the
        // choices can only reach the second through the store.
        var store = new MemorySettingsStore();
        using (ComputerGame game = ComputerGame.OnMenu(store: store))
        {
            game.Pick(level, side, minutes);
            ComputerMatch match = game.Match;

            Assert.Equal(level, match.Level.Number);
            Assert.Equal(minutes, match.ClockMinutes);
            // A random side has no colour known beforehand, so the expected value is the match's
            // own and the check against None covers that case.
            Color expected = side switch { "White" => Color.White, "Black" => Color.Black, _ => match.LocalColor };
            Assert.NotEqual(Color.None, match.LocalColor);
            Assert.Equal(expected, match.LocalColor);
            Assert.Equal(match.LocalColor, game.View.BottomColor);
            Assert.Equal($"Computer (level {level})", game.Phone.Text("TopName"));
            Assert.Equal("ANN", game.Phone.Text("BottomName"));
            Assert.Equal(minutes > 0, game.Phone.IsShown("TopTimeText"));
            Assert.Equal(minutes > 0, game.Phone.IsShown("BottomTimeText"));
            // White moves first, so Black's clock is still full just after the start: 5 minutes
            // read as 300 seconds, and 0 minutes means no clock and null.
            Assert.Equal(minutes > 0 ? minutes * 60f : null, match.ClockSeconds(Color.Black));
            Assert.False(game.Phone.IsShown("OfferDrawButton"));
            Assert.True(game.Phone.IsShown("ResignButton"));
        }

        using ComputerGame again = ComputerGame.OnMenu(seed: 9, store: store);
        again.Phone.Click("PlayComputerChessButton");
        Assert.True(again.Phone.IsShown(ComputerChessPicker.Name));
        Assert.Equal(Theme.Gold, again.Phone.Get<Button>($"ComputerLevel{level}Button").color);
        // The next level, wrapping round from 8 to 1, stands for the unselected ones and must not
        // be highlighted too.
        Assert.Equal(Theme.Quiet, again.Phone.Get<Button>($"ComputerLevel{(level % 8) + 1}Button").color);
        Assert.Equal(Theme.Gold, again.Phone.Get<Button>($"ComputerSide{side}Button").color);
        Assert.Equal(Theme.Gold, again.Phone.Get<Button>($"ComputerClock{minutes}Button").color);
    }

    [Theory]
    [InlineData(null, 1.0)]
    [InlineData("20", 20.0)]
    [InlineData("0", 1.0)]
    [InlineData("soon", 1.0)]
    public void The_computers_time_a_move_is_a_second_unless_the_setting_says_otherwise(string? setting, double seconds)
    {
        // A null row starts the phone with no settings at all, whereas "0" and "soon" are present
        // but unusable; all three must give one second.
        Dictionary<string, string>? settings = setting is null ? null : new() { [ComputerChessChoices.MoveSecondsSetting] = setting };
        using TestPhone phone = TestPhone.Start(settings: settings);

        Assert.Equal(TimeSpan.FromSeconds(seconds), ComputerChessChoices.Of(phone.Runtime).MoveTime);
    }

    [Fact]
    public void A_random_colour_gives_both_colours_over_a_few_games()
    {
        var colours = new HashSet<Color>();
        // Stops as soon as both colours have come up, and fails if eight seeds give only one.
        for (int seed = 1; seed <= 8 && colours.Count < 2; seed++)
        {
            using ComputerGame game = ComputerGame.Start(1, "Random", 0, seed: seed);
            colours.Add(game.Match.LocalColor);
        }

        // Sorting removes the dependence on which colour came up first.
        Assert.Equal([Color.White, Color.Black], colours.Order());
    }

    [Fact]
    public void The_players_clock_running_out_loses_the_game_on_time()
    {
        using ComputerGame game = ComputerGame.Start(1, "Black", 5);
        // The computer has White, so its first move must be in before the player's clock is the
        // one running.
        game.WaitForPlayer();
        Assert.Single(game.Match.Moves);

        // Of 300 seconds 299 are spent, leaving about one; the range below allows for frames run
        // outside this step. Two more seconds then take the clock past zero.
        game.Runtime.Step(299, frame: 0.1);
        Assert.Null(game.Match.Record);
        Assert.InRange(game.Match.ClockSeconds(Color.Black)!.Value, 0.5f, 1.5f);
        Assert.Equal(ClockText.Format(game.Match.ClockSeconds(Color.Black)!.Value), game.Phone.Text("BottomTimeText"));

        game.Runtime.Step(2, frame: 0.1);
        GameRecord record = Assert.IsType<GameRecord>(game.Match.Record);
        Assert.Equal(Color.White, record.Winner);
        Assert.Equal("time forfeit", record.Reason);
        Assert.Equal("White won on time.", game.Phone.Text("MessageText"));
        Assert.Equal("You lost", game.Phone.ShownText("OutcomeText"));
        Assert.Equal("00:00.0", game.Phone.Text("BottomTimeText"));
    }

    [Fact]
    public void Resigning_gives_the_computer_the_game_and_a_new_game_keeps_the_choices()
    {
        using ComputerGame game = ComputerGame.Start(4, "White", 0);
        game.Play(new EngineMove(ChessTable.Idx("e2"), ChessTable.Idx("e4"), Piece.None));
        // Waits for the reply, so the resignation comes on the player's own turn with two moves
        // played.
        game.WaitForPlayer();
        Assert.Equal(2, game.Match.Moves.Count);

        // Tapped twice where the board asks to confirm a resignation.
        for (int tap = 0; tap < 2 && game.Match.Record is null; tap++)
        {
            game.Phone.Click("ResignButton");
        }

        GameRecord record = Assert.IsType<GameRecord>(game.Match.Record);
        Assert.Equal(Color.Black, record.Winner);
        Assert.Equal("resignation", record.Reason);
        Assert.Equal("Black won by resignation.", game.Phone.Text("MessageText"));
        Assert.Equal("New game", game.Phone.Text("NewOpponentButton"));

        game.Phone.Click("NewOpponentButton");
        // Both conditions are needed: the old match still has its record, and a new one may not
        // have given out the colours yet. Match is looked up afresh on each access, so it follows
        // a change of scene.
        Assert.True(game.Runtime.RunUntil(() => game.Match.Record is null && game.Match.LocalColor != Color.None, 1), "a new game started");
        Assert.Empty(game.Match.Moves);
        Assert.Equal(4, game.Match.Level.Number);
        Assert.Equal(Color.White, game.Match.LocalColor);
    }

    [Fact]
    public async Task The_frames_go_on_while_the_computer_thinks_and_leaving_the_game_stops_its_search()
    {
        // A search with ten minutes to think: only a cancel ends it soon.
        using ComputerGame game = ComputerGame.Start(8, "White", 0, moveTime: TimeSpan.FromMinutes(10));
        game.Play(new EngineMove(ChessTable.Idx("e2"), ChessTable.Idx("e4"), Piece.None));
        game.Runtime.Step(1);

        Assert.True(game.Match.IsThinking);
        Assert.Equal(ComputerMatch.ThinkingText, game.Phone.Text("MessageText"));
        Assert.True(game.Phone.IsShown("MessageTextParent"));
        Assert.Single(game.Match.Moves);
        // Kept in a local before leaving, because the match can no longer be looked up once the
        // menu has replaced its scene.
        Task search = game.Match.Search;
        Assert.False(search.IsCompleted);

        game.Phone.Click("BackToMenuButton");
        Assert.True(game.Runtime.RunUntil(() => game.Phone.SceneNumber == MenuScene.Number, 1), "back on the menu");
        // WhenAny returns whichever task ends first and does not rethrow, so a cancelled search
        // passes. Ten seconds is far below the ten minutes allowed, so finishing in time means the
        // search was stopped.
        Assert.Same(search, await Task.WhenAny(search, Task.Delay(TimeSpan.FromSeconds(10))));
        // These extra frames give a late result the chance to be handled before the log is
        // checked; leaving must not be logged as an ended game.
        game.Runtime.Step(0.5);
        Assert.DoesNotContain(game.Phone.Log, line => line.Contains("The game against the computer ended", StringComparison.Ordinal));
    }
}
