/*
 * Plays chess games between two simulated phones joined to one server and checks what each phone
 * shows, saves and refuses. A test starts a pair, plays moves, shifts the service's time or sends
 * a forged call, then waits until the phones reach the expected state. The class fixture shares
 * the server between tests, while the phones belong to one game and are disposed with it. White
 * and Black are drawn by the room's dice, so tests address phones by colour, not by name. Freezing
 * and thawing a phone controls what it has handled when the next step runs.
 */
using Brakkon;
using Quorve.Game.Scenes;

namespace Quorve.Online.Tests.Chess;

/// <summary>Whole games between two phones on a real node, their clocks on the service's time as the test moves it.</summary>
public sealed class ChessGameTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    /// <summary>
    /// Each row gives the result text, the last move in notation, and the half-moves as from-square
    /// plus to-square. An odd count means White moved last: the first mate takes 7 half-moves, the
    /// second 4, the stalemate 19.
    /// </summary>
    public static TheoryData<string, string, string[]> Finishes => new()
    {
        { "White won by checkmate.", "Qxf7#", ["e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6", "h5f7"] },
        { "Black won by checkmate.", "Qh4#", ["f2f3", "e7e5", "g2g4", "d8h4"] },
        // The shortest stalemate known: ten moves, Black's king and queen boxed in.
        { "Stalemate.", "Qe6", ["e2e3", "a7a5", "d1h5", "a8a6", "h5a5", "h7h5", "h2h4", "a6h6", "a5c7", "f7f6", "c7d7", "e8f7", "d7b7", "d8d3", "b7b8", "d3h7", "b8c8", "f7g6", "c8e6"] },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_game_played_to_its_end_shows_the_result_on_both_phones_and_is_saved(string result, string lastMove, string[] moves)
    {
        using var game = ChessGame.Start(server);
        game.Play(moves);
        // The result reaches the two phones over the server, so the checks below must wait until
        // both have it.
        game.UntilBothShow(result);

        foreach (OnlinePhone phone in game.Phones)
        {
            ChessboardUI view = ChessGame.View(phone);
            // The list holds one entry for each half-move, not for each numbered move: 7 for the
            // first row.
            Assert.Equal(moves.Length, view.MoveList.Count);
            Assert.False(phone.IsShown("ResignButton"));
            Assert.True(phone.IsShown("NewOpponentButton"));
            // A missing path fails with the phone's name, so the report tells which of the two did
            // not save.
            string path = ChessGame.Manager(phone).SavedGamePath ?? throw new Xunit.Sdk.XunitException(phone.Name + " saved nothing");
            string pgn = File.ReadAllText(path);
            Assert.Contains("[White \"" + game.White.Name + "\"]", pgn, StringComparison.Ordinal);
            Assert.Contains("[Black \"" + game.Black.Name + "\"]", pgn, StringComparison.Ordinal);
            // The file numbers its moves and the list does not: with "1. " removed, "1. e4 e5"
            // holds the joined "e4 e5". Only the first pair is compared, so later move numbers
            // don't matter.
            Assert.Contains(string.Join(' ', view.MoveList.Take(2)), pgn.Replace("1. ", "", StringComparison.Ordinal), StringComparison.Ordinal);
            Assert.StartsWith(game.Folder, path, StringComparison.Ordinal);

            // Named and dated by the runtime's wall clock, which here is the test's.
            Assert.StartsWith("20261224-", Path.GetFileName(path), StringComparison.Ordinal);
            Assert.Contains("[Date \"2026.12.24\"]", pgn, StringComparison.Ordinal);
        }

        Assert.Equal(ChessGame.View(game.White).MoveList, ChessGame.View(game.Black).MoveList);
        Assert.Equal(lastMove, ChessGame.View(game.Black).MoveList[^1]);
    }

    [Fact]
    public void White_starts_with_a_thirty_second_count_and_the_clocks_run_from_the_moves_stamps()
    {
        using var game = ChessGame.Start(server);
        Assert.Equal("You have 30 seconds to play the first move", ChessGame.Message(game.White));
        Assert.Equal("White has 30 seconds to play the first move", ChessGame.Message(game.Black));
        // The count follows the service's time: 30 less 10 leaves the 20 read next.
        game.Advance(10);
        Assert.Equal("You have 20 seconds to play the first move", ChessGame.Message(game.White));

        game.Play("e2e4");
        // White's first move costs White nothing; Black's time runs from its stamp.
        game.Advance(30);
        // Ten minutes less 30 seconds is 09:30. A phone shows its own player's clock at the
        // bottom, so Black's time is the bottom text on Black's phone and the top text on White's.
        foreach (OnlinePhone phone in game.Phones)
        {
            Assert.Equal("09:30", phone.Text(ChessGame.Manager(phone).LocalPlayerColor == Color.Black ? "BottomTimeText" : "TopTimeText"));
        }

        game.Play("e7e5");
        game.Advance(45);
        // Black's reply stops Black's clock at 09:30 and starts White's, which falls by 45 seconds
        // from 10:00 to 09:15. Checking both clocks shows that only the side to move loses time.
        foreach (OnlinePhone phone in game.Phones)
        {
            Assert.Equal("09:15", phone.Text(ChessGame.Manager(phone).LocalPlayerColor == Color.White ? "BottomTimeText" : "TopTimeText"));
            Assert.Equal("09:30", phone.Text(ChessGame.Manager(phone).LocalPlayerColor == Color.Black ? "BottomTimeText" : "TopTimeText"));
        }
    }

    [Fact]
    public void White_thinking_for_ten_minutes_loses_on_time_on_both_phones()
    {
        using var game = ChessGame.Start(server);
        game.Play("e2e4", "e7e5");
        // White is to move with 600 seconds: at 599 the game must still be on, and 2 more make
        // 601, past the limit.
        game.Advance(599);
        Assert.All(game.Phones, p => Assert.Equal(GameManager.State.Playing, ChessGame.State(p)));
        game.Advance(2);
        game.UntilBothShow("Black won on time.");
        // The clock stops at zero although 601 seconds have gone, and here it is shown with
        // tenths.
        Assert.Equal("00:00.0", game.White.Text("BottomTimeText"));
    }

    [Fact]
    public void A_phone_that_stops_reporting_its_own_time_out_still_loses_on_time()
    {
        using var game = ChessGame.Start(server);
        game.Play("e2e4", "e7e5");
        // White's phone goes quiet and stays in the room: it runs no more frames, so it reports nothing.
        game.Phones.Freeze(game.White);
        // A short wait first shows that White's silence alone ends nothing; the 601 seconds after
        // it are what use up the 600.
        game.Advance(0.5);
        Assert.Equal(GameManager.State.Playing, ChessGame.State(game.Black));
        game.Advance(601);
        game.Phones.Until(() => ChessGame.State(game.Black) == GameManager.State.EndOfGame, "Black's game to end");
        Assert.Equal("Black won on time.", ChessGame.Message(game.Black));
        // White still counts as a player in the room, so the win came from the clock and not from
        // White having left.
        Assert.Equal(2, game.Black.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void No_first_move_within_thirty_seconds_aborts_the_game_on_both_phones()
    {
        using var game = ChessGame.Start(server);
        game.Advance(29);
        Assert.Equal("You have 1 seconds to play the first move", ChessGame.Message(game.White));
        // This makes 30.5 seconds. The deadline has passed, but the phones still wait a little,
        // which leaves room for a move sent in time to arrive. One second more, 31.5 in all, is
        // past that wait.
        game.Advance(1.5);
        Assert.All(game.Phones, p => Assert.Equal(GameManager.State.WaitingForFirstMove, ChessGame.State(p)));
        game.Advance(1);
        game.Phones.Until(() => game.Phones.All(p => ChessGame.State(p) == GameManager.State.Aborted), "the game aborted on both phones");
        Assert.All(game.Phones, p => Assert.Equal("The game was aborted.", ChessGame.Message(p)));
    }

    [Fact]
    public void A_resignation_and_an_accepted_draw_offer_end_the_game()
    {
        using (var game = ChessGame.Start(server))
        {
            game.Play("d2d4", "d7d5");
            // Resigning takes two clicks in a row wherever these tests do it, and the result is
            // awaited only after the second.
            game.Black.Click("ResignButton");
            game.Black.Click("ResignButton");
            game.UntilBothShow("White won by resignation.");

            // The master has the room show the seed of the roll that drew the colours, and both phones check it.
            game.Phones.Until(() => new[] { game.White, game.Black }.All(p => p.Log.Any(l => l.Contains(": all ", StringComparison.Ordinal) && l.EndsWith(" rolls match the seed", StringComparison.Ordinal))), "the colours' roll checked on both phones");
        }

        using (var game = ChessGame.Start(server, "CLEO", "DAVE"))
        {
            game.Play("d2d4");
            game.White.Click("OfferDrawButton");
            game.Phones.Until(() => game.Black.IsShown("AcceptDrawButton"), "the offer on Black's phone");
            // While the offer stands, the player who made it can't offer again.
            Assert.False(game.White.IsShown("OfferDrawButton"));
            game.Black.Click("AcceptDrawButton");
            game.UntilBothShow("Draw.");
        }
    }

    [Fact]
    public void A_draw_offer_lapses_with_the_next_move()
    {
        using var game = ChessGame.Start(server);
        game.Play("d2d4");
        game.White.Click("OfferDrawButton");
        game.Phones.Until(() => game.Black.IsShown("AcceptDrawButton"), "the offer on Black's phone");
        // The reply alone ends the offer: the accept button goes from Black's phone and White may
        // offer anew.
        game.Play("d7d5");
        Assert.False(game.Black.IsShown("AcceptDrawButton"));
        Assert.True(game.White.IsShown("OfferDrawButton"));
        // A claim now has no offer behind it and no repetition: nothing ends.
        ChessGame.Forge(game.Black, "RpcClaimDraw");
        // Nothing visible happens when a claim is refused, so there is no state to wait for. The
        // phones run on for a second, giving the claim time to arrive and do harm before the
        // check.
        game.Phones.Step(1);
        Assert.All(game.Phones, p => Assert.Equal(GameManager.State.Playing, ChessGame.State(p)));
    }

    [Fact]
    public void An_offer_made_while_the_own_move_is_on_its_way_stands_on_both_phones()
    {
        using var game = ChessGame.Start(server);
        game.Play("d2d4", "d7d5");
        // Black's phone takes nothing until White has moved and offered: the room orders the move first.
        game.Phones.Freeze(game.Black);
        ChessGame.Drag(game.White, "c2", "c4");
        // The offer is clicked before White's move has come back from the room. A move makes a
        // standing offer lapse, so White's phone must not let the return of its own earlier move
        // clear this newer offer.
        game.White.Click("OfferDrawButton");
        // Three half-moves are d4, d5 and c4. Waiting here makes sure the move has been through
        // the room before Black's phone wakes.
        game.Phones.Until(() => ChessGame.View(game.White).MoveList.Count == 3, "White's move back on its own board");
        game.Phones.Thaw(game.Black);
        game.Phones.Until(() => game.Black.IsShown("AcceptDrawButton"), "the offer on Black's phone");
        game.Black.Click("AcceptDrawButton");
        game.UntilBothShow("Draw.");
    }

    [Fact]
    public void A_threefold_repetition_can_be_claimed()
    {
        using var game = ChessGame.Start(server);
        // The knights go out and back twice, so the starting position stands for the third time,
        // after 0, 4 and 8 half-moves. It is White's turn then, which is why Black has no claim
        // button yet.
        game.Play("g1f3", "g8f6", "f3g1", "f6g8", "g1f3", "g8f6", "f3g1", "f6g8");
        Assert.False(game.Black.IsShown("ClaimDrawButton"));
        // The position after Nf3 with Black to move has now come up after half-moves 1, 5 and 9,
        // so the claim belongs to Black.
        game.Play("g1f3");
        game.Phones.Until(() => game.Black.IsShown("ClaimDrawButton"), "the claim button on Black's phone");
        game.Black.Click("ClaimDrawButton");
        game.UntilBothShow("Draw.");
    }

    [Fact]
    public void A_first_move_that_comes_in_the_same_frame_as_the_start_counts_on_the_phone_that_was_away()
    {
        // Only a master the dice made White can move while the other phone is away; the dice are the
        // room's, so pairs meet until one is drawn so (each pair has an even chance).
        for (int pair = 1; !MasterMovesWhileTheOtherPhoneIsAway(); pair++)
        {
            // The first 23 misses pass this check and the 24th fails the test. At even chances
            // that many misses in a row come about once in 16.8 million runs.
            Assert.True(pair < 24, "no master drawn White in 24 pairs");
        }
    }

    /// <summary>False when the dice made the master Black, and nothing was tried.</summary>
    private bool MasterMovesWhileTheOtherPhoneIsAway()
    {
        using var phones = new Phones(server);
        (OnlinePhone a, OnlinePhone b) = ChessGame.Meet(phones, ChessGame.NewFolder());

        // The phone that joins the pair's own room stops there, before any roll can have reached it.
        OnlinePhone? guest = null;
        // The condition also stores the phone it finds, so guest is set once the wait ends. The
        // guest is the one in the full pair room who is not its master.
        phones.Until(() => (guest = phones.FirstOrDefault(p => ChessGame.InPairRoom(p, master: false, players: 2))) is not null, "a phone to join the pair's room");
        OnlinePhone away = guest!;
        Assert.Equal(Color.None, ChessGame.Manager(away).LocalPlayerColor);
        OnlinePhone master = away == a ? b : a;
        // Freezing must come before the phones run again: one more frame could bring the guest the
        // roll, and the start and move would no longer arrive together.
        phones.Freeze(away);
        phones.Until(() => ChessGame.State(master) == GameManager.State.WaitingForFirstMove, "the master's draw");
        if (ChessGame.Manager(master).LocalPlayerColor == Color.Black)
        {
            return false;
        }

        ChessGame.Drag(master, "e2", "e4");
        phones.Until(() => ChessGame.View(master).MoveList.Count == 1, "White's move back on its own board");

        // The roll, the master's announcement and the move all wait for the phone's next frame.
        phones.Thaw(away);
        // Black to move and a state of Playing together show that the start was handled before the
        // move; in the other order the move would have met a game not yet begun.
        phones.Until(() => ChessGame.State(away) == GameManager.State.Playing && ChessGame.View(away).CurrentPlayer == Color.Black, "the move on the phone that was away");
        Assert.Equal(Color.Black, ChessGame.Manager(away).LocalPlayerColor);
        Assert.Equal(["e4"], ChessGame.View(away).MoveList);
        Assert.Equal(GameManager.State.Playing, ChessGame.State(master));
        return true;
    }

    [Fact]
    public void A_first_move_sent_in_time_counts_on_both_phones_though_it_arrives_after_the_deadline()
    {
        using var game = ChessGame.Start(server);
        // A tenth of a second is left, so White's move goes out before the 30 second deadline.
        game.Advance(29.9);
        // Black's phone takes the move only once the service's time has passed the deadline.
        game.Phones.Freeze(game.Black);
        ChessGame.Drag(game.White, "e2", "e4");
        game.Phones.Until(() => ChessGame.State(game.White) == GameManager.State.Playing, "White's move back on its own board");
        // The service's time is now at least 30.4 seconds. Black's phone must judge the move by
        // when it was sent, or it would abort while White's phone plays on.
        game.Advance(0.5);
        game.Phones.Thaw(game.Black);
        game.Phones.Until(() => game.Phones.All(p => ChessGame.State(p) == GameManager.State.Playing && ChessGame.View(p).MoveList.Count == 1), "the game on both phones");
        Assert.All(game.Phones, p => Assert.Equal(["e4"], ChessGame.View(p).MoveList));
    }

    [Fact]
    public void A_first_move_sent_after_the_deadline_is_taken_back_and_the_game_aborts_on_both_phones()
    {
        using var game = ChessGame.Start(server);
        // At 30.2 seconds the count reads 0 but the game is not aborted yet, so the board still
        // lets White try a move.
        game.Advance(30.2);
        Assert.Equal("You have 0 seconds to play the first move", ChessGame.Message(game.White));
        ChessGame.Drag(game.White, "e2", "e4");
        game.Phones.Step(0.5);
        // The late move must be missing from White's own board too, or the two phones would
        // disagree about the game.
        Assert.All(game.Phones, p => Assert.Empty(ChessGame.View(p).MoveList));
        game.Advance(1);
        game.Phones.Until(() => game.Phones.All(p => ChessGame.State(p) == GameManager.State.Aborted), "the game aborted on both phones");
        Assert.All(game.Phones, p => Assert.Empty(ChessGame.View(p).MoveList));
    }

    [Fact]
    public void The_opponent_leaving_wins_the_game_for_the_one_who_stays()
    {
        using var game = ChessGame.Start(server);
        game.Play("e2e4", "c7c5");
        game.Black.Click("BackToMenuButton");
        game.Phones.Until(() => ChessGame.Message(game.White) == "White won. Black left the game.", "White's win");
        Assert.Equal(GameManager.State.EndOfGame, ChessGame.State(game.White));
    }

    /// <summary>
    /// Each row names the forgery, the phone that sends it, the method called and its arguments.
    /// The sender is a function because the colours are drawn only once a game has started.
    /// </summary>
    public static TheoryData<string, Func<ChessGame, OnlinePhone>, string, object?[]> Forgeries => new()
    {
        // Black's phone resigns White's game.
        { "a resignation for the other colour", g => g.Black, "RpcResign", [(int)Color.White] },
        // Black's phone says White's time ran out with nine minutes on White's clock.
        { "a time-out the clock does not show", g => g.Black, "RpcTimeout", [(int)Color.White] },
        { "a draw claim without grounds", g => g.Black, "RpcClaimDraw", [] },
        { "a colour that does not exist", g => g.Black, "RpcTimeout", [7] },
        { "a start in the middle of the game", g => g.White, "RpcStartGame", [(int)Color.Black] },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_claim_changes_no_result(string what, Func<ChessGame, OnlinePhone> forger, string method, object?[] args)
    {
        using var game = ChessGame.Start(server);
        game.Play("e2e4", "e7e5", "g1f3");
        ChessGame.Forge(forger(game), method, args);
        // A refused call leaves no sign to wait for, so the phones get a second to receive it.
        game.Phones.Step(1);

        foreach (OnlinePhone phone in game.Phones)
        {
            // The message carries the row's label with the phone's state and text, which a plain
            // equality check would not show.
            Assert.True(ChessGame.State(phone) == GameManager.State.Playing, $"{what}: {phone.Name} is {ChessGame.State(phone)}, \"{ChessGame.Message(phone)}\"");
        }

        // The forged start names Black, so this shows that White's phone did not change sides. The
        // move after it proves the game can go on, with 3 + 1 = 4 half-moves.
        Assert.Equal(Color.White, ChessGame.Manager(game.White).LocalPlayerColor);
        game.Play("b8c6");
        Assert.Equal(4, ChessGame.View(game.White).MoveList.Count);
    }

    /// <summary>
    /// The target is a square's name or a bare number; the number allows a square that no name can
    /// express.
    /// </summary>
    public static TheoryData<string, string, string, int> IllegalMoves => new()
    {
        { "a pawn three squares on", "e7", "e4", (int)Piece.None },
        { "a knight that turns into a queen", "g8", "f6", (int)Piece.Queen },
        { "White's own pawn moved by Black", "d2", "d4", (int)Piece.None },
        { "a square off the board", "e7", "200", (int)Piece.None },
    };

    [Theory]
    [MemberData(nameof(IllegalMoves))]
    public void An_illegal_move_from_the_opponent_is_not_played_and_stops_the_game(string what, string from, string to, int promotion)
    {
        using var game = ChessGame.Start(server);
        game.Play("e2e4");
        // "200" parses and is sent as it is, which still fits in a byte; "e4" does not parse and
        // is looked up as a square.
        int target = int.TryParse(to, out int raw) ? raw : ChessGame.Sq(to);
        ChessGame.Forge(game.Black, "RpcMove", (byte)ChessGame.Sq(from), (byte)target, (byte)promotion);
        game.Phones.Until(() => ChessGame.State(game.White) == GameManager.State.EndOfGame, what + " to stop White's game");

        Assert.Equal("The game was stopped: your opponent sent a move this board does not allow.", ChessGame.Message(game.White));
        // The refused move leaves no trace: the list still ends at e4 and it is still Black's
        // turn.
        Assert.Equal(["e4"], ChessGame.View(game.White).MoveList);
        Assert.Equal(Color.Black, ChessGame.View(game.White).CurrentPlayer);
    }

    [Fact]
    public void A_promotion_to_a_king_is_refused_and_a_knight_promotion_is_played()
    {
        using var game = ChessGame.Start(server);
        // White's pawn captures its way from a4 over b5 and a6 to b7. Black's knight then leaves
        // b8, so the pawn can step straight on, and the rook on a8 stays there to be captured in
        // the second game.
        game.Play("a2a4", "b7b5", "a4b5", "a7a6", "b5a6", "c8b7", "a6b7", "b8c6");
        ChessGame.Forge(game.White, "RpcMove", (byte)ChessGame.Sq("b7"), (byte)ChessGame.Sq("b8"), (byte)Piece.King);
        game.Phones.Until(() => ChessGame.State(game.Black) == GameManager.State.EndOfGame, "the king promotion to stop Black's game");
        // The count stays at the 8 half-moves played, so the king promotion was not put on the
        // board.
        Assert.Equal(8, ChessGame.View(game.Black).MoveList.Count);

        using var fair = ChessGame.Start(server, "CLEO", "DAVE");
        // A fifth letter in a move names the promotion piece: "b7a8n" takes on a8 and becomes a
        // knight.
        fair.Play("a2a4", "b7b5", "a4b5", "a7a6", "b5a6", "c8b7", "a6b7", "b8c6", "b7a8n");
        Assert.Equal("bxa8=N", ChessGame.View(fair.Black).MoveList[^1]);
        Assert.Equal((Piece.Knight, Color.White), ChessGame.View(fair.Black).Chessboard.GetPiece(ChessGame.Sq("a8")));
    }

    [Fact]
    public void Two_players_who_both_ask_for_a_new_opponent_meet_again_in_the_room_of_their_last_game()
    {
        using var game = ChessGame.Start(server);
        game.Play("e2e4");
        game.Black.Click("ResignButton");
            game.Black.Click("ResignButton");
        game.UntilBothShow("White won by resignation.");

        game.White.Click("NewOpponentButton");
        // White asks alone for a second before Black does, so the two requests do not come at the
        // same moment.
        game.Phones.Step(1);
        game.Black.Click("NewOpponentButton");
        game.Phones.Until(() => game.Phones.All(p => ChessGame.State(p) == GameManager.State.WaitingForFirstMove), "a new game on both phones");

        string room = game.White.Client.CurrentRoom!.Name;
        Assert.StartsWith("r", room, StringComparison.Ordinal);
        Assert.Equal(room, game.Black.Client.CurrentRoom!.Name);
        // The name is "r", digits, and at most one dot with one to three digits after it: "r12"
        // and "r12.345" pass, "r12.3456" does not.
        Assert.Matches(@"^r\d+(\.\d{1,3})?$", room);
        Assert.Empty(ChessGame.View(game.White).MoveList);
    }
}
