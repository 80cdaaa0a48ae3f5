namespace Quorve.Platform;

/// <summary>Told when another trigger area starts or stops overlapping one on the same object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
