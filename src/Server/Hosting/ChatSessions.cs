namespace Quorve.Server;

/// <summary>The chat connections of this node, kept apart from the room connections so they do not count as players.</summary>
public sealed class ChatSessions(TimeProvider time, Microsoft.Extensions.Options.IOptions<ServiceOptions> options) : Sessions(time, options);
