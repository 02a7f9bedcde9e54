using Gloopa.Engine;

namespace Gloopa;

// What the recipe code needs of the controller beyond the simulation's own fields.
public partial class Slimer
{
    /// <summary>Identity of the slime in the bowl; travels in its recipe and its generated name.</summary>
    public string slimeUUID = "";

    /// <summary>The scene's lights a recipe's light is applied to, in this order. Start-up finds them by name.</summary>
    public Light? PointLight, DirectionalLight, childLight;

    /// <summary>A new slime identity: 22 characters of URL-safe Base64 of a random GUID.</summary>
    public static string CreateSlimeUUID() => SlimeStorage.NewSlimeUUID();

    /// <summary>SHA-1 of the text's UTF-8 bytes as 40 lowercase hex digits.</summary>
    public static string GetHashStr(string text) => SlimeStorage.HashStr(text);
}
