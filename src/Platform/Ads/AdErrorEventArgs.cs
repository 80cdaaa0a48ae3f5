/*
 * Carries the message handed to handlers of ad failure events.
 */
namespace Quorve.Platform.Ads;

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
