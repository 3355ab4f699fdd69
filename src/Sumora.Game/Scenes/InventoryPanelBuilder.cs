using Sumora.Game.Economy;
using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// The inventory over the main menu: the stock, reveals and discards for 5 coins, and the three
/// rewarded ads; with the wrapper that holds the panel's ad and the notices the panel shows.
/// </summary>
public static class InventoryPanelBuilder
{
    private static readonly Rgba Coin = Rgba.Hex("#FFCA28");

    public static (GameObject Layer, InventoryMenu Menu, PowerupAdScript Ad) Build(Engine e, SoundBank sounds)
    {
        var (layer, card) = MenuKit.Modal(e, "Inventory", 330, 300, 940, 1300);
        var inv = layer.AddComponent<InventoryMenu>();
        layer.AddComponent<AudioSource>().Clip = sounds.Click;

        var adObj = Kit.Node(e, null, "Power-up ad");
        var ad = adObj.AddComponent<PowerupAdScript>();
        ad.invetoryPanel = layer;
        inv.powerupAdObj = adObj;

        MenuKit.Band(e, card, "Title", "Your power-ups", 40, 110, Theme.HeadingSize * 0.8f, Theme.Ink, bold: true);
        inv.numCoins = Stock(e, card, "Coins", -290, Coin);
        inv.numReveals = Stock(e, card, "Reveals", 0, Theme.NumbersAccent);
        inv.numDiscards = Stock(e, card, "Discards", 290, Theme.SignsAccent);

        MenuKit.Band(e, card, "Shop caption", "Buy for 5 coins", 440, 60, 40, Theme.InkSecondary);
        MenuKit.Pill(e, card, "Buy reveal button", "+1 Reveal", -210, 510, 400, 130, Theme.NumbersAccent, () => inv.BuyWithCoins("reveal"), 50);
        MenuKit.Pill(e, card, "Buy discard button", "+1 Discard", 210, 510, 400, 130, Theme.SignsAccent, () => inv.BuyWithCoins("discard"), 50);

        MenuKit.Band(e, card, "Ads caption", "Or watch a short ad", 690, 60, 40, Theme.InkSecondary);
        inv.coinsAdPanel = Offer(e, card, "Coins ad", "+10 coins", -290, Coin, () => inv.PlayAd("coins"));
        inv.revealsAdPanel = Offer(e, card, "Reveals ad", "+2 reveals", 0, Theme.NumbersAccent, () => inv.PlayAd("reveals"));
        inv.discardsAdPanel = Offer(e, card, "Discards ad", "+2 discards", 290, Theme.SignsAccent, () => inv.PlayAd("discards"));
        inv.noAdsNote = MenuKit.Band(e, card, "No ads", "No ad is ready just now", 790, 90, 40, Theme.InkSecondary).GameObject;

        MenuKit.MarkDefault(MenuKit.Pill(e, card, "Close button", "Close", 0, 1110, 460, 130, Theme.Track,
            () => { inv.PlayBtnSound(); layer.SetActive(false); }));

        inv.notEnoughCoins = Toast(e, "Not enough coins", "You need 5 coins for that.", Theme.Danger);
        inv.adLoading = Toast(e, "Ad loading", "Loading the ad\u2026", Theme.Ink);
        inv.adFailed = Toast(e, "Ad failed", "The ad could not be played.", Theme.Danger);
        inv.rewardPopup = Toast(e, "Reward pop-up", "", Theme.Success);
        inv.rewardPopupText = inv.rewardPopup.FindChild("Text")!.GetComponent<Label>();
        return (layer, inv, ad);
    }

    private static Label Stock(Engine e, GameObject card, string caption, float x, Rgba colour)
    {
        var box = Kit.Box(e, card, caption + " stock", x, 180, 250, 230);
        Kit.Fill(box, colour, Theme.TileRadius, shadow: true);
        var count = Kit.Text(e, box, "Count", "0", Theme.NumeralSize, Theme.Ink, bold: true);
        count.Transform.Stretch(10, 10, 10, 80);
        Kit.Text(e, box, "Caption", caption, 40, Theme.Ink).Transform.Stretch(10, 150, 10, 16);
        return count;
    }

    private static GameObject Offer(Engine e, GameObject card, string name, string caption, float x, Rgba colour, Action play)
    {
        var b = MenuKit.Pill(e, card, name, caption, x, 770, 270, 130, colour, play, 44);
        return b.GameObject;
    }

    /// <summary>
    /// A one-line note laid over everything at the foot of the screen; hidden until shown. It hides
    /// itself after its time, and presses go through it to the menu below.
    /// </summary>
    private static GameObject Toast(Engine e, string name, string text, Rgba ink)
    {
        var layer = Kit.Stretch(e, null, name);
        layer.SortOrder = 650;
        layer.AddComponent<TimedHide>();
        layer.AddComponent<CanvasGroup>().IgnoresPointer = true;
        var card = Kit.Card(e, layer, "Card", 0, 1560, 900, 170);
        Kit.Text(e, card, "Text", text, 46, ink, bold: true).Transform.Stretch(30, 10, 30, 10);
        layer.SetActive(false);
        return layer;
    }
}
