namespace Quorve.Realtime.Tests;

/// <summary>A voice frame no client library would send, and the refusal the sender must hear.</summary>
public sealed record VoiceCall(string Name, HostileCall.Stage Before, object?[] Args, int Code, string Reason)
{
    public override string ToString() => Name;
}
