using Gloopa.Engine;

namespace Gloopa;

// Icons of slimes: rendered by the icon camera, kept as JPEG beside the slime files.
public partial class Slimer
{
    public const int ICON_SIZE = 256;
    public const int ICON_JPEG_QUALITY = 75;

    /// <summary>The layers that show the slime and its decorations (icons).</summary>
    public static readonly string[] slimeRenderLayers = { "Default", "ChildAddIn" };
    /// <summary>The layer drawn when recording.</summary>
    public static readonly string[] slimeRecordRenderLayers = { "Cutout" };

    /// <summary>The icon camera; its node stays hidden except while an icon is drawn.</summary>
    public Camera? TxCamera;

    /// <summary>A fresh 256 × 256 picture of the slime in the bowl.</summary>
    public Texture2D RenderSlimeIcon()
    {
        var cam = TxCamera ?? throw new InvalidOperationException("The scene has no icon camera");
        // The icon is the middle square of the slime as the player sees it, in proportion: as wide
        // as the slime, centred where the main camera looks.
        var main = MainCamera ?? sceneCamera;
        if (main != null) cam.node.localPosition = ViewCentre(main);
        cam.pixelWidth = cam.pixelHeight = ICON_SIZE;
        cam.orthographicSize = FramedSide() / 2f;
        cam.node.SetActive(true);
        try
        {
            return GameUtils.RenderToTexture(ctx, cam, ICON_SIZE, ICON_SIZE, slimeRenderLayers);
        }
        finally
        {
            cam.node.SetActive(false);
        }
    }

    /// <summary>
    /// The side of the square the icon and the recording frame: the slime's width, unless the slime is
    /// shorter than that. A wide window's play screen stretches the sheet to the window, wider than
    /// tall; a square as wide as the sheet would show it as a band between empty bars.
    /// </summary>
    public float FramedSide() => MathF.Min(xSize, ySize * MathF.Abs(slimeNode.localScale.Y));

    /// <summary>Writes a fresh icon as JPEG to the path, replacing any file there.</summary>
    public void SaveIcon(string path)
    {
        var jpg = EncodeJpeg(RenderSlimeIcon(), ICON_JPEG_QUALITY);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside and moved, so an icon is either the old one or the new one, never half of each.
        StorageFiles.WriteAtomic(full, jpg);
    }

    /// <summary>The built-in icon of the slime in the bowl, or null.</summary>
    public Texture2D? GetSlimeIconTexture() => LoadIcon(slimeName);

    /// <summary>
    /// The icon of a slime by name: the player's own icon in the private folder for generated slimes,
    /// else the built-in image resource "Icons/" + name. Null when there is none or it is not an image.
    /// </summary>
    public Texture2D? LoadIcon(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal) && HasPrivateFolder())
        {
            var own = slimeFiles.GetPersistentIconFname(name);
            if (File.Exists(own)) return DecodeIconFile(own, name);
        }
        // The card that shows it keeps it; the resource cache is for what slimes share.
        return RecipeResources.ReadTextureFile(ctx.resources, SlimeStorage.ICON_PATH + name);
    }

    private bool HasPrivateFolder() => slimeFiles.hasPlaces;

    private static Texture2D? DecodeIconFile(string path, string name)
    {
        try
        {
            // The icons folder is the player's: anything may have been put there under an icon's name.
            return Pictures.DecodeTexture(Pictures.ReadRegularFile(path, 8L * 1024 * 1024), 1024, name);
        }
        catch (PictureException e)
        {
            Log.Warning("Unable to read icon '" + path + "': " + e.Message);
            return null;
        }
    }

    /// <summary>Baseline JPEG of the texture's colour (JPEG has no alpha).</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality)
    {
        return Pictures.EncodeJpeg(texture.ToRgba32TopDown(), texture.width, texture.height, quality);
    }
}
