namespace Gloopa.Tests.Engine.UI;

/// <summary>The interface keeps one current system for the game's helpers; its tests take turns.</summary>
[CollectionDefinition("UI system", DisableParallelization = true)]
public sealed class UiCollection { }
