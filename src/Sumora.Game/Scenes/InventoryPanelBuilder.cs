/*
 * Builds the inventory modal of the main menu and wires its buttons to an InventoryMenu. Build
 * makes the card top to bottom and stores in the menu the labels, offers and notices it will
 * update or show. Stock, Offer and Toast each make one repeated widget and return the part Build
 * stores. Button handlers run only on a press, so they may use menu fields that are assigned
 * further down.
 */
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
    public static (GameObject Layer, InventoryMenu Menu, PowerupAdScript Ad) Build(Engine e, SoundBank sounds)
    {
        var (layer, card) = MenuKit.Modal(e, "Inventory", Look.Layer.Inventory, 300, 940, 1300);
        var inv = layer.AddComponent<InventoryMenu>();
        layer.AddComponent<AudioSource>().Clip = sounds.Click;

        // The ad object has no parent, so it stands outside the panel's layer. Two references tie
        // them: the ad holds the layer, and the menu holds the ad object.
        var adObj = Kit.Node(e, null, "Power-up ad");
        var ad = adObj.AddComponent<PowerupAdScript>();
        ad.invetoryPanel = layer;
        inv.powerupAdObj = adObj;

        MenuKit.Band(e, card, "Title", "Your power-ups", 40, 110, Look.Font.PanelTitle, Look.Ink, bold: true);
        inv.numCoins = Stock(e, card, "Coins", -290, Look.Coin);
        inv.numReveals = Stock(e, card, "Reveals", 0, Look.NumbersAccent);
        inv.numDiscards = Stock(e, card, "Discards", 290, Look.SignsAccent);

        MenuKit.Band(e, card, "Shop caption", "Buy for 5 coins", 440, 60, Look.Font.Small, Look.InkSecondary);
        // The two buy buttons span -410 to -10 and 10 to 410, leaving a gap of 20. Their keys are
        // singular ("reveal", "discard"), while PlayAd below is given plurals; the two sets are
        // not interchangeable.
        Kit.Button(e, card, "Buy reveal button", "+1 Reveal", new()
        {
            X = -210, Y = 510, Width = 400, Height = 130,
            Fill = Look.NumbersAccent, TextSize = Look.Font.Emphasis,
            OnClick = () => inv.BuyWithCoins("reveal"),
        });
        Kit.Button(e, card, "Buy discard button", "+1 Discard", new()
        {
            X = 210, Y = 510, Width = 400, Height = 130,
            Fill = Look.SignsAccent, TextSize = Look.Font.Emphasis,
            OnClick = () => inv.BuyWithCoins("discard"),
        });

        MenuKit.Band(e, card, "Ads caption", "Or watch a short ad", 690, 60, Look.Font.Small, Look.InkSecondary);
        // The menu keeps each offer's whole object, so that it can swap the offers with the note
        // below, which lies within the same band of the card (790 to 880 inside 770 to 900).
        inv.coinsAdPanel = Offer(e, card, "Coins ad", "+10 coins", -290, Look.Coin, () => inv.PlayAd("coins"));
        inv.revealsAdPanel = Offer(e, card, "Reveals ad", "+2 reveals", 0, Look.NumbersAccent, () => inv.PlayAd("reveals"));
        inv.discardsAdPanel = Offer(e, card, "Discards ad", "+2 discards", 290, Look.SignsAccent, () => inv.PlayAd("discards"));
        inv.noAdsNote = MenuKit.Band(e, card, "No ads", "No ad is ready just now", 790, 90, Look.Font.Small, Look.InkSecondary).GameObject;
        // It takes the offers' place when no ad is ready; the menu shows one or the other once it starts.
        inv.noAdsNote.SetActive(false);

        // The click is asked for before the layer is hidden, because the menu and its AudioSource
        // both sit on that layer.
        MenuKit.MarkDefault(Kit.Button(e, card, "Close button", "Close", new()
        {
            Y = 1110, Width = 460, Height = 130,
            Fill = Look.Track,
            OnClick = () => { inv.PlayBtnSound(); layer.SetActive(false); },
        }));

        inv.notEnoughCoins = Toast(e, "Not enough coins", "You need 5 coins for that.", Look.DangerInk);
        inv.adLoading = Toast(e, "Ad loading", "Loading the ad\u2026", Look.Ink);
        inv.adFailed = Toast(e, "Ad failed", "The ad could not be played.", Look.DangerInk);
        inv.rewardPopup = Toast(e, "Reward pop-up", "", Look.SuccessInk);
        // The reward text starts empty, so the menu needs the label itself. It is found by the
        // name Toast gives it, under the toast's card; renaming it there would break this lookup,
        // whose result is assumed not to be null.
        inv.rewardPopupText = inv.rewardPopup.FindChild("Text")!.GetComponent<Label>();
        return (layer, inv, ad);
    }

    private static Label Stock(Engine e, GameObject card, string caption, float x, Rgba colour)
    {
        var box = Kit.Box(e, card, caption + " stock", x, 180, 250, 230);
        Kit.Fill(box, colour, Theme.TileRadius, shadow: true);
        var count = Kit.Text(e, box, "Count", "0", Look.Font.Numeral, Look.TextOn(colour), bold: true);
        // In the box of 230 the count takes 10 to 150 from the top and the caption 150 to 214, so
        // they meet without overlapping. Change both insets together.
        count.Transform.Stretch(10, 10, 10, 80);
        Kit.Text(e, box, "Caption", caption, Look.Font.Small, Look.TextOn(colour)).Transform.Stretch(10, 150, 10, 16);
        return count;
    }

    private static GameObject Offer(Engine e, GameObject card, string name, string caption, float x, Rgba colour, Action play)
    {
        // At a width of 270 and centres 290 apart, neighbouring offers are 20 apart.
        var b = Kit.Button(e, card, name, caption, new()
        {
            X = x, Y = 770, Width = 270, Height = 130,
            Fill = colour, TextSize = Look.Font.Control,
            OnClick = play,
        });
        return b.GameObject;
    }

    /// <summary>
    /// A one-line note laid over everything at the foot of the screen; hidden until shown. It hides
    /// itself after its time, and presses go through it to the menu below.
    /// </summary>
    private static GameObject Toast(Engine e, string name, string text, Rgba ink)
    {
        // With no parent, a toast does not depend on the inventory's layer, and its sort order of
        // 650 puts it above the panel's 330.
        var layer = Kit.Stretch(e, null, name);
        layer.SortOrder = Look.Layer.Toast;
        layer.AddComponent<TimedHide>();
        layer.AddComponent<CanvasGroup>().IgnoresPointer = true;
        // The card ends at 1730 of the canvas's 1920 units, 190 above the bottom edge.
        var card = Kit.Card(e, layer, "Card", 0, 1560, 900, 170);
        Kit.Text(e, card, "Text", text, Look.Font.Action, ink, bold: true).Transform.Stretch(30, 10, 30, 10);
        layer.SetActive(false);
        return layer;
    }
}
