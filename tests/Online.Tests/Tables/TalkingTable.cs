namespace Quorve.Online.Tests;

/// <summary>
/// Tests whose microphone speaks in real time run alone, after the assembly's other tests: on a machine
/// that the many phones of the others keep busy, the phone reading the microphone falls behind it and
/// the microphone throws the backlog away, as it should for a player, and the test hears gaps.
/// </summary>
[CollectionDefinition(nameof(TalkingTable), DisableParallelization = true)]
public sealed class TalkingTable;
