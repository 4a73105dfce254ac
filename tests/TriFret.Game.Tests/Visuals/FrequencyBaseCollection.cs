namespace TriFret.Game.Tests.Visuals;

/// <summary>The base range is one setting for the whole process: tests that set it (every level placement does) run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrequencyBaseCollection
{
    public const string Name = "Frequency base range";
}
