namespace Prospector.Platform.Tests.Jobs;

/// <summary>Tests that change <see cref="JobRunner.WorkerCount"/>; they run alone so no other test sees the change.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JobRunnerWorkerCountCollection
{
    public const string Name = "Job runner worker count";
}
