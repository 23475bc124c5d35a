// Each test makes its own world (its managers and stores with it) and records its own log lines
// and events, so the test classes run side by side.

/// <summary>
/// Tests whose outcome depends on real-time limits racing simulated frames (network time-outs
/// of a few hundred milliseconds) run alone, never beside others that load the machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "real time";
}
