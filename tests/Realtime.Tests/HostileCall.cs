namespace Quorve.Realtime.Tests;

/// <summary>One call a careless or hostile client makes, and the refusal it must get.</summary>
public sealed record HostileCall(string Name, HostileCall.Stage Before, bool Waits, string Method, object?[] Args, int Code, string Reason)
{
    /// <summary>How far the connection has come before the call.</summary>
    public enum Stage
    {
        Connected,
        Greeted,
        InRoom,
    }

    public override string ToString() => Name;
}
