namespace Quorve.Platform;

/// <summary>
/// A service that delivers its events on the runtime's frame: the runtime pumps it first thing in
/// every tick, so no service ever calls game code from a thread of its own.
/// </summary>
public interface IRuntimeService
{
    void Pump(Runtime runtime);
}
