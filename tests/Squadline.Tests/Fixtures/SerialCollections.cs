namespace Squadline.Tests.Fixtures;

/// <summary>
/// Tests that measure the bytes a frame allocates, or that time a running process, run apart from
/// the rest: the runtime's own first-time work (reflection invokers shared by the whole process,
/// type set-up) and a loaded machine must not land in what they measure.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class MeasuringCollection
{
    public const string NAME = "Measuring";
}
