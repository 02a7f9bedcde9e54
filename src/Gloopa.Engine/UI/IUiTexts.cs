namespace Gloopa.Engine.UI;

/// <summary>Interface texts in the player's language, as the game keeps them, for the controls that show them.</summary>
public interface IUiTexts
{
    /// <summary>The text of a key in the current language, or null when the key has none.</summary>
    string? GetValue(string key);

    /// <summary>The current language's code.</summary>
    string language { get; }
}
