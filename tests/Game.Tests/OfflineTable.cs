using Quorve.Game.Scenes;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Tests;

/// <summary>The offline table in a headless phone, with helpers to set up positions and rolls.</summary>
internal sealed class OfflineTable : IDisposable
{
    private OfflineTable(TestPhone phone)
    {
        Phone = phone;
    }

    public TestPhone Phone { get; }

    public Runtime Runtime => Phone.Runtime;

    public LudoOfflineRoom Table => Phone.Get<LudoOfflineRoom>("OfflineRoom");

    public AIController Computer => Phone.Get<AIController>("AIController");

    public LudoGameManager Manager => Phone.Get<LudoGameManager>("GameManager");

    public IEnumerable<OfflinePieceScript> Pieces => Table.allPieces;

    /// <summary>Opens scene 3 from the menu's stored choice, as the menu's buttons do.</summary>
    public static OfflineTable Open(int colours = 4, int seed = 5, bool computerPlays = false, IReadOnlyDictionary<string, string>? settings = null)
    {
        var phone = TestPhone.Start(seed, settings: settings);
        phone.Store.SetInt("AIMODE", colours);
        phone.Runtime.LoadSceneNow(OfflineTableScene.Number);
        phone.Runtime.Tick(Runtime.DefaultFrame);
        var table = new OfflineTable(phone);
        if (!computerPlays)
        {
            table.Computer.CancelInvoke(nameof(AIController.AIMove));
            // The loading screen covers the table for its first two seconds.
            phone.Runtime.Step(AIController.LoadingSeconds + 0.05);
        }

        return table;
    }

    public OfflinePieceScript Piece(string colour, int serial) => Phone.Get<OfflinePieceScript>($"{colour}Piece{serial}");

    /// <summary>Puts a piece at rest on a path position, as if a move had ended there.</summary>
    public void Place(OfflinePieceScript piece, int position)
    {
        piece.isOpen = true;
        piece.currentPosition = position;
        piece.finalPosition = position;
        piece.BoardPosition = piece.myPath[position];
        piece.DetectionOn = true;
        Table.PutOnBoard(piece);
        Runtime.Tick(Runtime.DefaultFrame);
    }

    /// <summary>A roll for the seat that has the turn, of a number the test chooses.</summary>
    public void Roll(int number)
    {
        Table.alreadyRolled = true;
        Table.localRolledNumber = number;
    }

    /// <summary>Steps until no piece moves and the moving piece's turn decision has been made.</summary>
    public void SettleMove()
    {
        Assert.True(Runtime.RunUntil(() => !Pieces.Any(p => p.executedOnce), 30), "the move did not end");
        Runtime.Step(OfflineTableScene.PieceWait + 0.1);
    }

    public int Count(string logLine) => Phone.Log.Count(l => l == logLine);

    public void Dispose() => Phone.Dispose();
}
