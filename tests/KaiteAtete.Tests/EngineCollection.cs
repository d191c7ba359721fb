namespace KaiteAtete.Tests;

/// <summary>The engine keeps static state (scene, time, input, main-thread queue): tests that touch it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
