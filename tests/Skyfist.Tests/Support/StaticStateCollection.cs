namespace Skyfist.Tests.Support;

/// <summary>Tests that touch the game's class-wide state run one at a time.</summary>
[CollectionDefinition("Static game state", DisableParallelization = true)]
public sealed class StaticStateCollection;
