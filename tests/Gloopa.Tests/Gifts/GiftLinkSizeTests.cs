/*
 * Checks how large a gift link becomes and what it keeps of the slime. Each test saves a recipe
 * into temporary storage, lets GiftLinks compose a link from the saved file, and reads that link
 * back with GiftChecks. A recipe with a big picture must travel with a smaller one, while a recipe
 * without a picture must travel byte for byte.
 */
using Gloopa.Engine;
using Gloopa.Tests.Recipe;

namespace Gloopa.Tests.Gifts;

/// <summary>A photo slime's gift link fits where links go: at most 64 KB, still opening as the same slime.</summary>
public sealed class GiftLinkSizeTests : IDisposable
{
    private readonly TempStorage _storage = new();

    public void Dispose() => _storage.Dispose();

    /// <summary>A photo: noise compresses badly, as photos do.</summary>
    private static byte[] Photo(int w, int h)
    {
        // The fixed seed gives the same picture on every run, so the sizes checked below do not
        // vary. The loop then sets every fourth byte, the alpha, to 255 to make the picture
        // opaque.
        var rng = new Random(5);
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return Pictures.EncodePng(px, w, h);
    }

    [Fact]
    public void A_photo_slimes_link_carries_a_smaller_picture_and_stays_under_64_KB()
    {
        var photo = Photo(512, 512);
        var recipe = Recipes.Typical(photo);
        var name = _storage.files.CreateUserFname(recipe.slimeUUID, true, "Photo");
        var file = _storage.files.GetPersistentFname(name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        _storage.files.SaveSlimeData(file, recipe);
        // This link carries the file as saved, to prove that the photo really is too big: 512 x
        // 512 pixels hold 786,432 random colour bytes, and Base64 adds a third.
        var whole = GiftLinks.ComposeGiftLink("https://g.test", "Photo", ColorF.White, ColorF.Black, _storage.files.GetBase64CompressedSlimeData(name));
        Assert.True(whole.Length > 700_000, whole.Length.ToString());

        var link = new GiftLinks("https://g.test").CreateLongGiftLink(_storage.files, name, "Photo", ColorF.White, ColorF.Black);
        // The lower bound of 32,768 characters guards against passing by shrinking the picture far
        // more than needed.
        Assert.InRange(link.Length, 32 * 1024, GiftLinks.MAX_LINK_LENGTH);
        var gift = GiftChecks.ReadGiftLink(link, "https://g.test");
        var pic = RecipeTextures.DecodePng(gift.recipe.slimeMat1!.userTexturePng!, "__user");
        Assert.InRange(pic.width, 64, 384);
        Assert.Equal(pic.width, pic.height);
        // Everything else of the recipe is as saved; the slime file itself keeps the whole picture.
        gift.recipe.slimeMat1.userTexturePng = photo;
        if (gift.recipe.slimeMat2?.userTexturePng != null) gift.recipe.slimeMat2.userTexturePng = photo;
        // With the original photo put back into the gift, any remaining difference between the two
        // texts would be a change to something other than the picture.
        Assert.Equal(RecipeJson.Write(recipe), RecipeJson.Write(gift.recipe));
        Assert.Equal(SlimeStorage.ToBytes(recipe), File.ReadAllBytes(file));
    }

    [Fact]
    public void A_slime_without_a_picture_keeps_its_whole_file_in_the_link()
    {
        var recipe = Recipes.Typical();
        var name = _storage.files.CreateUserFname(recipe.slimeUUID, true, "");
        var file = _storage.files.GetPersistentFname(name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        _storage.files.SaveSlimeData(file, recipe);
        var link = new GiftLinks("https://g.test").CreateLongGiftLink(_storage.files, name, "", ColorF.White, ColorF.Black);
        Assert.Equal(File.ReadAllBytes(file), GiftChecks.ReadGiftLink(link, "https://g.test").fileBytes);
    }
}
