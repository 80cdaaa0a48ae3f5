namespace Quorve.Server.Grains;

/// <summary>
/// A room's events as the wire writes them (one event, or an array of several): what a room sends a node
/// for its members, which that node pushes as they are, without reading them back into objects.
/// </summary>
[GenerateSerializer]
[Immutable]
public sealed record WrittenEvents([property: Id(0)] byte[] Bytes, [property: Id(1)] bool Several);
