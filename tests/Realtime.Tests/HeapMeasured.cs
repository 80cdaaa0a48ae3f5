namespace Quorve.Realtime.Tests;

/// <summary>Tests that measure this process's heap: they run alone, after the others.</summary>
[CollectionDefinition(nameof(HeapMeasured), DisableParallelization = true)]
public sealed class HeapMeasured;
