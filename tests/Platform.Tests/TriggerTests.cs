/*
 * Checks how two overlapping colliders become enter and exit calls. The scene builder places a
 * listening Square and a distant Piece, then the test moves or switches Piece and ticks after each
 * change, while Listener records the calls in order.
 */
using System.Numerics;

namespace Quorve.Platform.Tests;

public class TriggerTests
{
    private sealed class Listener : Component, ITriggerHandler
    {
        public List<string> Heard { get; } = [];

        public void OnTriggerEnter2D(Collider2D other) => Heard.Add("enter " + other.GameObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Heard.Add("exit " + other.GameObject.Name);
    }

    [Fact]
    public void Areas_report_enter_once_and_leave_when_moved_apart_or_disabled()
    {
        var runtime = new Runtime();
        // Stays null until LoadSceneNow runs the builder, which assigns it.
        Listener? square = null;
        runtime.RegisterScene(0, s =>
        {
            GameObject target = s.Create("Square");
            target.Size = new Vector2(20, 20);
            target.AddComponent<Collider2D>().radius = 10;
            square = target.AddComponent<Listener>();
            GameObject piece = s.Create("Piece");
            piece.Size = new Vector2(20, 20);
            piece.Position = new Vector2(100, 0);
            piece.AddComponent<Collider2D>().radius = 10;
        });
        runtime.LoadSceneNow(0);
        GameObject pieceObject = runtime.Scene.Find("Piece")!;

        runtime.Tick(0.016);
        pieceObject.Position = new Vector2(5, 0);
        runtime.Tick(0.016);
        // Nothing has moved since the last tick, so a second "enter Piece" here would break the
        // expected list.
        runtime.Tick(0.016);
        // Piece stays where it is, so this exit comes from disabling alone.
        pieceObject.GetComponent<Collider2D>()!.Enabled = false;
        runtime.Tick(0.016);
        pieceObject.GetComponent<Collider2D>()!.Enabled = true;
        runtime.Tick(0.016);
        pieceObject.Position = new Vector2(100, 0);
        runtime.Tick(0.016);

        Assert.Equal(["enter Piece", "exit Piece", "enter Piece", "exit Piece"], square!.Heard);
    }
}
