namespace Gloopa.Tests.Shell;

/// <summary>Tests that set the game's process-wide state (settings store, random seed, analytics, clocks) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}
