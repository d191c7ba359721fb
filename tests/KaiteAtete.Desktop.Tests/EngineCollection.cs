namespace KaiteAtete.Desktop.Tests;

/// <summary>Tests that drive the engine's static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
