namespace Quorve.Voice.Tests;

/// <summary>Tests that start SDL's audio system, which is one per process, run one at a time.</summary>
[CollectionDefinition(nameof(SdlAudio), DisableParallelization = true)]
public sealed class SdlAudio;
