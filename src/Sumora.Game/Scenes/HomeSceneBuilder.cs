using Sumora.Game.Menus;
using Sumora.Game.Social;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// The main menu "Home": the stock and the way to info and settings at the top, the title, the
/// login area (built by the social login), the two ranked runs, practice, the leaderboards,
/// the maker's links, quit and the version; and its panels: the daily gift, the update notice,
/// the coins prompt, the practice panel, the loading panel and the missing-level notice.
/// </summary>
public static class HomeSceneBuilder
{
    public const string SceneName = "Home";
    private static readonly Rgba Coin = Rgba.Hex("#FFCA28");

    public static void Build(Engine e, SoundBank sounds)
    {
        MainMenu.PrefetchLevelData(e);
        MenuKit.AddKeeper(e, sounds);
        var canvas = Kit.Stretch(e, null, "Canvas");
        Kit.Fill(Kit.Stretch(e, canvas, "Background"), Theme.Background);

        var menuGo = Kit.Stretch(e, canvas, "Main menu");
        var menu = menuGo.AddComponent<MainMenu>();
        menuGo.AddComponent<AudioSource>().Clip = sounds.Click;
        var keys = menuGo.AddComponent<MenuKeys>();

        // Top bar: the stock (the inventory's place) and the way to info and settings.
        var stock = Kit.Card(e, canvas, "Stock", -250, 40, 500, 130, 40);
        menu.numCoins = StockColumn(e, stock, "Coins", "coins", -166, Coin.Darken(0.35f));
        menu.numReveals = StockColumn(e, stock, "Reveals", "reveals", 0, Theme.NumbersPressed);
        menu.numDiscards = StockColumn(e, stock, "Discards", "discards", 166, Theme.SignsPressed);
        MenuKit.Pill(e, canvas, "Info button", "Info", 135, 40, 190, 130, Theme.Panel, menu.OnInfo);
        MenuKit.Pill(e, canvas, "Settings button", "Settings", 380, 40, 260, 130, Theme.Panel, menu.OnSettings);

        MenuKit.Band(e, canvas, "Title", "Sumora", 215, 210, 170, Theme.Ink, bold: true);
        MenuKit.Band(e, canvas, "Tagline", "Missing Numbers \u00B7 Missing Signs", 420, 70, Theme.BodySize, Theme.InkSecondary);

        // The login area (with the best points, or the week's once logged in) and the leaderboards
        // belong to the social login, which lives across scenes: this scene's copy is built here and
        // steps aside when a live one is already there.
        var social = LoginAreaBuilder.Build(e, sounds);
        var live = FacebookScript.fb is { IsDestroyed: false } kept ? kept : social;

        ModeButton(e, canvas, "Missing Numbers button", "Missing Numbers", 770, Theme.NumbersAccent, menu.PlayMissingNumbers);
        ModeButton(e, canvas, "Missing Signs button", "Missing Signs", 1000, Theme.SignsAccent, menu.PlayMissingSigns);

        // Practice opens its panel; it is built further down and shown by the button.
        GameObject? practiceLayer = null;
        var practiceBtn = MenuKit.Pill(e, canvas, "Practice button", "Practice", 0, 1230, 900, 150, Theme.Panel,
            () => { menu.PlayBtnSound(); practiceLayer!.SetActive(true); }, 66);
        SubCaption(e, practiceBtn.GameObject, "Any level, free of charge");

        // The leaderboards open for a player who has logged in; otherwise a notice says so.
        MenuKit.Pill(e, canvas, "Leaderboards button", "Leaderboards", 0, 1410, 900, 130, Theme.Panel, () => FacebookScript.fb?.DisplayLeaderBoards());

        string[] linkNames = ["Developer", "Facebook", "Instagram", "Twitter"];
        Action[] linkOps = [menu.ToDevPage, menu.OpenFacebook, menu.OpenIG, menu.OpenTwitter];
        for (int i = 0; i < linkNames.Length; i++)
            MenuKit.Pill(e, canvas, linkNames[i] + " link", linkNames[i], -367.5f + 245 * i, 1590, 225, 110, Theme.Panel, linkOps[i], 42);
        MenuKit.Pill(e, canvas, "Privacy policy link", "Privacy policy", -245, 1720, 470, 110, Theme.Panel, menu.OpenPolicy, 42);
        MenuKit.Pill(e, canvas, "Quit button", "Quit", 245, 1720, 470, 110, Theme.Track, menu.QuitGame, 42);
        menu.appVersionText = MenuKit.Band(e, canvas, "Version", "", 1850, 50, 36, Theme.InkSecondary);

        // Panels over the menu, lowest first.
        var inventory = InventoryPanelBuilder.Build(e, sounds);
        keys.AddPanel(inventory.Layer, () => inventory.Layer.SetActive(false), null);
        menu.powerupAdObj = inventory.Ad.GameObject;
        var open = Kit.Box(e, stock, "Open inventory", 235, -16, 64, 64);
        Kit.Fill(open, Theme.NumbersAccent, 32, shadow: true);
        Kit.Text(e, open, "Plus", "+", 56, Theme.Ink, bold: true);
        var stockButton = stock.AddComponent<Button>();
        stockButton.OnClick.AddListener(() => { menu.PlayBtnSound(); inventory.Layer.SetActive(true); });

        if (live.leaderboardObj is { } boards)
        {
            keys.AddPanel(boards, () => boards.SetActive(false), null);
            if (boards.GetComponent<LeaderBoard>()?.invitePrompt is { } prompt) keys.AddPanel(prompt, () => prompt.SetActive(false), null);
        }
        if (live.friendsObj?.GetComponent<FriendsPanel>() is { } friends)
            keys.AddPanel(friends.GameObject, () => friends.GameObject.SetActive(false), friends.sendButton);

        var gift = GiftPanel(e, menu);
        keys.AddPanel(gift.Layer, () => gift.Layer.SetActive(false), gift.Claim);
        menu.dailyGiftPanel = gift.Layer;

        var practice = LevelsPanelBuilder.Build(e, sounds);
        practiceLayer = practice.Layer;
        keys.AddPanel(practice.Layer, () => practice.Layer.SetActive(false), null);

        var update = UpdatePanel(e, menu);
        keys.AddPanel(update.Layer, menu.CloseUpdateNotification, update.Update);

        var coins = CoinsPrompt(e, menu);
        keys.AddPanel(coins.Layer, menu.RemoveCoinsPrompt, coins.Ok);

        var loading = Kit.Overlay(e, "Loading data", 700);
        var loadingCard = Kit.Card(e, loading, "Card", 0, 840, 700, 240);
        Kit.Text(e, loadingCard, "Text", "Loading levels", 66, Theme.Ink, bold: true).Transform.Stretch(30, 20, 30, 20);
        loading.SetActive(false);
        menu.loadingData = loading;

        var notice = MenuKit.Notice(e, "Missing level notice", 1480);
        menu.missingLevelNotice = notice;
        practice.Panel.missingLevelNotice = notice;

        Online.PlayFabController.Build(e);
        var fade = SceneFade.Build(e);
        menu.sceneChanger = fade.GameObject;
        practice.Panel.sceneChanger = fade.GameObject;
    }

    private static Label StockColumn(Engine e, GameObject card, string name, string caption, float x, Rgba ink)
    {
        var col = Kit.Box(e, card, name, x, 0, 166, 130);
        var value = MenuKit.Band(e, col, "Value", "0", 8, 72, 66, ink, bold: true, inset: 6);
        MenuKit.Band(e, col, "Caption", caption, 78, 44, 36, Theme.InkSecondary, inset: 4);
        return value;
    }

    private static void ModeButton(Engine e, GameObject canvas, string name, string caption, float y, Rgba color, Action onClick)
    {
        var b = MenuKit.Pill(e, canvas, name, caption, 0, y, 900, 200, color, onClick, 66);
        SubCaption(e, b.GameObject, "Ranked run \u00B7 3 coins");
    }

    /// <summary>Moves a button's caption up and puts a smaller line under it.</summary>
    private static void SubCaption(Engine e, GameObject button, string text)
    {
        var h = button.Transform.Size.Y;
        var caption = button.FindChild("Caption")!.GetComponent<Label>()!;
        caption.Transform.Stretch(30, 12, 30, h * 0.4f);
        Kit.Text(e, button, "Sub", text, 36, Theme.Ink.WithAlpha(0.75f)).Transform.Stretch(30, h * 0.58f, 30, 10);
    }

    private static (GameObject Layer, Button Claim) GiftPanel(Engine e, MainMenu menu)
    {
        var (layer, card) = MenuKit.Modal(e, "Daily gift panel", 300, 560, 900, 760);
        MenuKit.Band(e, card, "Title", "Daily gift", 50, 110, Theme.HeadingSize, Theme.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "Here is today's gift. Come back tomorrow for the next one!", 180, 140, Theme.BodySize, Theme.Ink, inset: 70);
        (string, Rgba)[] items = [("+9 coins", Coin), ("+1 reveal", Theme.NumbersAccent), ("+1 discard", Theme.SignsAccent)];
        for (int i = 0; i < items.Length; i++)
        {
            var chip = Kit.Box(e, card, "Gift " + i, -270 + 270 * i, 360, 250, 150);
            Kit.Fill(chip, items[i].Item2, Theme.TileRadius, shadow: true);
            Kit.Text(e, chip, "Text", items[i].Item1, 44, Theme.Ink, bold: true).Transform.Stretch(10, 10, 10, 10);
        }
        var claim = MenuKit.MarkDefault(MenuKit.Pill(e, card, "Claim button", "Claim", 0, 580, 460, 130, Theme.NumbersAccent, menu.ClaimDailyGifts));
        return (layer, claim);
    }

    private static (GameObject Layer, Button Update) UpdatePanel(Engine e, MainMenu menu)
    {
        var (layer, card) = MenuKit.Modal(e, "Update notification", 320, 480, 940, 900);
        MenuKit.Band(e, card, "Caption", "A new version is out", 50, 60, 42, Theme.InkSecondary);
        menu.updateTitle = MenuKit.Band(e, card, "Title", "", 120, 130, 70, Theme.Ink, bold: true);
        var text = MenuKit.Band(e, card, "Features", "", 270, 400, 44, Theme.Ink, inset: 70);
        text.VerticalAlignment = VerticalAlignment.Top;
        menu.updateText = text;
        var update = MenuKit.MarkDefault(MenuKit.Pill(e, card, "Update button", "Update", -215, 720, 400, 130, Theme.SignsAccent, menu.OnUpdateClick));
        MenuKit.Pill(e, card, "Later button", "Later", 215, 720, 400, 130, Theme.Track, () => { menu.PlayBtnSound(); menu.CloseUpdateNotification(); });
        menu.updateNotification = layer;
        return (layer, update);
    }

    private static (GameObject Layer, Button Ok) CoinsPrompt(Engine e, MainMenu menu)
    {
        var (layer, card) = MenuKit.Modal(e, "Not enough coins", 340, 560, 900, 800);
        MenuKit.Band(e, card, "Title", "Not enough coins", 50, 110, 80, Theme.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "A ranked run costs 3 coins. Practice runs are free, and a daily gift waits for you every day.",
            180, 250, Theme.BodySize, Theme.Ink, inset: 70);
        var ad = MenuKit.Pill(e, card, "Coins ad button", "Watch a video for coins", 0, 460, 700, 120, Coin, menu.WatchAdForCoins, 44);
        ad.GameObject.SetActive(false);
        menu.coinsPromptAdBtn = ad.GameObject;
        var ok = MenuKit.MarkDefault(MenuKit.Pill(e, card, "OK button", "OK", 0, 620, 400, 130, Theme.Track, () => { menu.PlayBtnSound(); menu.RemoveCoinsPrompt(); }));
        menu.notEnoughCoins = layer;
        return (layer, ok);
    }
}
