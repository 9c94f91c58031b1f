namespace Plod.Game.Tests;

/// <summary>Tests that touch the game's static state (the progress facade, the singletons) run here, one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
