// Each test makes its own game host, and the state the facades reach lives on it: test classes run in parallel.
// The few that change what is still one per process (the log, the content store) share one collection.

namespace Orvane.Core.Tests;

/// <summary>
/// Test classes that read or change what the process has once: the log's lines and listeners, the content
/// store, the preferences, credential and device facades. They run one at a time, after the rest.
/// </summary>
[CollectionDefinition(nameof(UnoPorProceso), DisableParallelization = true)]
public sealed class UnoPorProceso;
