namespace Gloopa;

// The operations that move recipes between storage and the live slime.
public static partial class SlimeStorage
{
    /// <summary>Reads the built-in recipe of that name and applies it to the live slime.</summary>
    public static void Load(string name, Slimer slimer)
    {
        var data = GetSlimeData(name, slimer.ctx.resources);
        data.Apply(slimer);
    }

    /// <summary>Rebuilds a recipe from compressed slime text and applies it; a text that fails changes nothing.</summary>
    public static void CreateSlimeFromBase64Compressed(string text, Slimer slimer)
    {
        var data = ReadBase64Compressed(text);
        data.Apply(slimer);
    }
}
