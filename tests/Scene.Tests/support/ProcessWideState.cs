/// <summary>
/// Tests of process-wide state run alone, after the others: the global log handler (lines logged
/// from threads outside any test's scope, such as the calculation module's own workers, reach it)
/// and the calculation module's one-time set-up.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string NAME = "process-wide state";
}
