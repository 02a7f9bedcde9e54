using Gloopa.Engine;

namespace Gloopa;

// The gift screens' side of the controller: the wrapping and receiving screens, and the test path
// that sends the slime in the bowl to oneself.
public partial class Slimer
{
    private GiftCreator? _giftCreator;
    private GiftReciever? _giftReciever;

    /// <summary>The wrapping screen. Made on first use, which the screens' binding already is.</summary>
    public GiftCreator giftCreator => _giftCreator ??= new GiftCreator(this);

    /// <summary>The receiving screen.</summary>
    public GiftReciever giftReciever => _giftReciever ??= new GiftReciever(this);

    /// <summary>Whether gift wrapping is offered for the slime in the bowl.</summary>
    public bool IsGiftAvailable() => giftCreator.IsGiftAvailable();

    /// <summary>Opens the gift wrapping screen (the gift button).</summary>
    public void OnCreateGift()
    {
        try
        {
            giftCreator.Init();
        }
        catch (ArgumentException e)
        {
            // The button shows only for gift-ready slimes; a developer without the Control key lands here.
            Log.Warning(e.Message);
            ShowToast(LocalizationManager.GetInstance().GetValue("gift.notAvailable") ?? "Only slimes you made can be sent as gifts");
        }
    }

    /// <summary>
    /// Test path: wraps the slime in the bowl as a gift to oneself and opens it. With
    /// <paramref name="isDuplicate"/> the slime is kept first, so opening finds it already owned.
    /// </summary>
    public void DummyGiftRecieve(bool isDuplicate)
    {
        var (keptUuid, keptName) = (slimeUUID, slimeName);
        string link;
        try
        {
            slimeUUID = CreateSlimeUUID();
            slimeName = SlimeStorage.CreateUserFname(slimeUUID, true, displayLabel);
            var file = SlimeStorage.GetPersistentFname(slimeName);
            SlimeStorage.Save(file, this);
            var creator = giftCreator;
            creator.boxColor = new ColorF(0, 1, 1, 1);
            creator.ribbonColor = new ColorF(0, 0, 1, 1);
            link = creator.CreateLongGiftLink();
            if (isDuplicate) InitSlimeAndSave(false, true);
            else File.Delete(file);
        }
        finally
        {
            (slimeUUID, slimeName) = (keptUuid, keptName);
        }
        Log.Message(">>> gift url: " + link);
        giftReciever.Init(link);
    }
}
