/*
 * Builds the main menu around one MainMenu component, which supplies the button actions and
 * receives the labels and panels it later changes. Build lays out the screen first and the panels
 * after it, then registers panels with MenuKeys from the lowest to the highest. The private panel
 * methods each return the hidden layer together with the button that Enter should press, and some
 * also store references in the menu themselves. Panels of the social login are taken from the live
 * instance, which can be older than this scene. The missing-level notice and the scene fade are
 * shared by the menu and the practice panel.
 */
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
/// the coins prompt, the practice panel, the question whether to quit, the loading panel and the
/// missing-level notice. Enter starts a "Missing Numbers" run; Esc asks whether to quit.
/// </summary>
public static class HomeSceneBuilder
{
    public const string SceneName = "Home";

    public static void Build(Engine e, SoundBank sounds)
    {
        MainMenu.PrefetchLevelData(e);
        var canvas = MenuKit.Screen(e, sounds);

        var menuGo = Kit.Stretch(e, canvas, "Main menu");
        // Comes before the widgets because their handlers are methods of this instance. The fields
        // assigned through the rest of Build aren't ready until it returns.
        var menu = menuGo.AddComponent<MainMenu>();
        menuGo.AddComponent<AudioSource>().Clip = sounds.Click;
        var keys = menuGo.AddComponent<MenuKeys>();

        // Top bar: the stock (the inventory's place) and the way to info and settings.
        var stock = Kit.Card(e, canvas, "Stock", -250, 40, 500, 130, 40);
        // Three columns of 166, centred at -166, 0 and 166, cover 498 of the card's 500. The menu
        // keeps the returned labels so that it can write the amounts.
        menu.numCoins = StockColumn(e, stock, "Coins", "coins", -166, Look.CoinCount);
        menu.numReveals = StockColumn(e, stock, "Reveals", "reveals", 0, Look.NumbersInk);
        menu.numDiscards = StockColumn(e, stock, "Discards", "discards", 166, Look.SignsInk);
        Kit.Button(e, canvas, "Info button", "Info", new() { X = 135, Y = 40, Width = 190, Height = 130, OnClick = menu.OnInfo });
        Kit.Button(e, canvas, "Settings button", "Settings", new()
        {
            X = 380, Y = 40, Width = 260, Height = 130,
            OnClick = menu.OnSettings,
        });

        MenuKit.Band(e, canvas, "Title", "Sumora", 215, 210, Look.Font.Display, Look.Ink, bold: true);
        MenuKit.Band(e, canvas, "Tagline", "Missing Numbers \u00B7 Missing Signs", 420, 70, Look.Font.Body, Look.InkSecondary);
        Progress.HomeProgressBuilder.Build(e, canvas, menu, keys);

        // The login area (with the best points, or the week's once logged in) and the leaderboards
        // belong to the social login, which lives across scenes: this scene's copy is built here and
        // steps aside when a live one is already there.
        var social = LoginAreaBuilder.Build(e, sounds);
        // The pattern fails for null as well as for a destroyed object, and the copy just built is
        // used then. The panels registered below must come from live and not from social, or Esc
        // and Enter would be bound to a copy that has stepped aside.
        var live = FacebookScript.fb is { IsDestroyed: false } kept ? kept : social;

        // MarkDefault hands the button back, so the marked button and the one Enter presses on the
        // bare menu are the same object.
        keys.defaultButton = MenuKit.MarkDefault(
            ModeButton(e, canvas, "Missing Numbers button", "Missing Numbers", 770, Look.NumbersAccent, menu.PlayMissingNumbers));
        ModeButton(e, canvas, "Missing Signs button", "Missing Signs", 1000, Look.SignsAccent, menu.PlayMissingSigns);

        // Practice opens its panel; it is built further down and shown by the button.
        GameObject? practiceLayer = null;
        // The handler captures the variable practiceLayer and not its value at this point, which
        // is still null. It therefore sees the layer assigned further down; the "!" holds because
        // a click can't come before Build has finished.
        var practiceBtn = Kit.Button(e, canvas, "Practice button", "Practice", new()
        {
            Y = 1230, Width = 900, Height = 150,
            TextSize = Look.Font.Large,
            OnClick = () => { menu.PlayBtnSound(); practiceLayer!.SetActive(true); },
        });
        SubCaption(e, practiceBtn.GameObject, "Any level, free of charge");

        // The leaderboards open for a player who has logged in; otherwise a notice says so.
        Kit.Button(e, canvas, "Leaderboards button", "Leaderboards", new()
        {
            Y = 1410, Width = 900, Height = 130,
            OnClick = () => FacebookScript.fb?.DisplayLeaderBoards(),
        });

        // The two arrays run in parallel: the name at an index belongs to the action at the same
        // index, so add or reorder entries in both.
        string[] linkNames = ["Developer", "Facebook", "Instagram", "Twitter"];
        Action[] linkOps = [menu.ToDevPage, menu.OpenFacebook, menu.OpenIG, menu.OpenTwitter];
        // Centres fall at -367.5, -122.5, 122.5 and 367.5. With a width of 225 that leaves gaps of
        // 20 and a row of 960. A fifth link would need a new start and step.
        for (int i = 0; i < linkNames.Length; i++)
            Kit.Button(e, canvas, linkNames[i] + " link", linkNames[i], new()
            {
                X = -367.5f + 245 * i, Y = 1590, Width = 225, Height = 110,
                TextSize = Look.Font.Minor,
                OnClick = linkOps[i],
            });
        // Together with the quit button this keeps the row above's outer edges: centres at -245
        // and 245 with widths of 470 span -480 to 480, with a gap of 20.
        Kit.Button(e, canvas, "Privacy policy link", "Privacy policy", new()
        {
            X = -245, Y = 1720, Width = 470, Height = 110,
            TextSize = Look.Font.Minor,
            OnClick = menu.OpenPolicy,
        });
        Kit.Button(e, canvas, "Quit button", "Quit", new()
        {
            X = 245, Y = 1720, Width = 470, Height = 110,
            Fill = Look.Track, TextSize = Look.Font.Minor,
            OnClick = menu.QuitGame,
        });
        menu.appVersionText = MenuKit.Band(e, canvas, "Version", "", 1850, 50, Look.Font.Caption, Look.InkSecondary);

        // Panels over the menu, lowest first.
        var inventory = InventoryPanelBuilder.Build(e, sounds);
        // Closing by Esc just hides the layer, so the same panel can be shown again without being
        // rebuilt.
        keys.AddPanel(inventory.Layer, () => inventory.Layer.SetActive(false), inventory.Layer.FindChild("Close button")?.GetComponent<Button>());
        menu.powerupAdObj = inventory.Ad.GameObject;
        var open = Kit.Box(e, stock, "Open inventory", 235, -16, 64, 64);
        Kit.Fill(open, Look.NumbersAccent, 32, shadow: true);
        Kit.Text(e, open, "Plus", "+", Look.Font.Count, Look.OnAccent, bold: true);
        // The whole stock card becomes the button; the plus is a mark on its corner with no
        // handler of its own.
        var stockButton = stock.AddComponent<Button>();
        stockButton.OnClick.AddListener(() => { menu.PlayBtnSound(); inventory.Layer.SetActive(true); });

        // The boards and their invite prompt are registered if the live login has them, and
        // skipped otherwise. The prompt comes second because it opens above the boards.
        if (live.leaderboardObj is { } boards)
        {
            keys.AddPanel(boards, () => boards.SetActive(false), boards.FindChild("Close button")?.GetComponent<Button>());
            if (boards.GetComponent<LeaderBoard>()?.invitePrompt is { } prompt)
                keys.AddPanel(prompt, () => prompt.SetActive(false), prompt.FindChild("Invite button")?.GetComponent<Button>());
        }
        if (live.friendsObj?.GetComponent<FriendsPanel>() is { } friends)
            keys.AddPanel(friends.GameObject, () => friends.GameObject.SetActive(false), friends.sendButton);

        var gift = GiftPanel(e, menu);
        // Enter claims the gift, while Esc hides the panel without calling ClaimDailyGifts.
        keys.AddPanel(gift.Layer, () => gift.Layer.SetActive(false), gift.Claim);
        menu.dailyGiftPanel = gift.Layer;

        var practice = LevelsPanelBuilder.Build(e, sounds);
        // Completes the Practice button's handler above, which throws on a click if this
        // assignment is removed.
        practiceLayer = practice.Layer;
        // There is no single obvious button among the levels, so null is passed and Enter has no
        // default here.
        keys.AddPanel(practice.Layer, () => practice.Layer.SetActive(false), null);

        var update = UpdatePanel(e, menu);
        // Esc goes through the menu's own closing method rather than hiding the layer directly,
        // just as the Later button does, so both ways out do the same work.
        keys.AddPanel(update.Layer, menu.CloseUpdateNotification, update.Update);

        var coins = CoinsPrompt(e, menu);
        keys.AddPanel(coins.Layer, menu.RemoveCoinsPrompt, coins.Ok);

        var quit = QuitPrompt(e, menu);
        keys.AddPanel(quit.Layer, () => quit.Layer.SetActive(false), quit.Quit);
        // Esc passes through no button, so the click sound is played here by hand.
        keys.back = () => { menu.PlayBtnSound(); quit.Layer.SetActive(true); };

        var loading = Kit.Overlay(e, "Loading data", Look.Layer.Loading);
        var loadingCard = Kit.Card(e, loading, "Card", 0, 840, 700, 240);
        Kit.Text(e, loadingCard, "Text", "Loading levels", Look.Font.Large, Look.Ink, bold: true).Transform.Stretch(30, 20, 30, 20);
        loading.SetActive(false);
        menu.loadingData = loading;

        // One notice serves both starting points, the menu and the practice panel, so a change to
        // it shows in both.
        var notice = MenuKit.Notice(e, "Missing level notice", 1480);
        menu.missingLevelNotice = notice;
        practice.Panel.missingLevelNotice = notice;

        Online.PlayFabController.Build(e);
        var fade = SceneFade.Build(e);
        menu.sceneChanger = fade.GameObject;
        practice.Panel.sceneChanger = fade.GameObject;
    }

    /// <summary>
    /// Returns the label for the amount, not the column, since the caption never changes here. The
    /// amount starts as "0" until the menu writes the real one.
    /// </summary>
    private static Label StockColumn(Engine e, GameObject card, string name, string caption, float x, Rgba ink)
    {
        var col = Kit.Box(e, card, name, x, 0, 166, 130);
        var value = MenuKit.Band(e, col, "Value", "0", 8, 72, Look.Font.Large, ink, bold: true, inset: 6);
        MenuKit.Band(e, col, "Caption", caption, 78, 44, Look.Font.Caption, Look.InkSecondary, inset: 4);
        return value;
    }

    private static Button ModeButton(Engine e, GameObject canvas, string name, string caption, float y, Rgba color, Action onClick)
    {
        var b = Kit.Button(e, canvas, name, caption, new()
        {
            Y = y, Width = 900, Height = 200,
            Fill = color, TextSize = Look.Font.Large,
            OnClick = onClick,
        });
        // The price is plain text and charges nothing. It's repeated in the body of CoinsPrompt
        // and on the restart badge of the play scene, so a new price has to be changed in all
        // those places as well as where it is charged.
        SubCaption(e, b.GameObject, "Ranked run \u00B7 3 coins");
        return b;
    }

    /// <summary>Moves a button's caption up and puts a smaller line under it.</summary>
    private static void SubCaption(Engine e, GameObject button, string text)
    {
        var h = button.Transform.Size.Y;
        var caption = button.FindChild("Caption")!.GetComponent<Label>()!;
        caption.Transform.Stretch(30, 12, 30, h * 0.4f);
        Kit.Text(e, button, "Sub", text, Look.Font.Caption, caption.Color).Transform.Stretch(30, h * 0.58f, 30, 10);
    }

    private static (GameObject Layer, Button Claim) GiftPanel(Engine e, MainMenu menu)
    {
        var (layer, card) = MenuKit.Modal(e, "Daily gift panel", Look.Layer.FirstPanel, 560, 900, 760);
        MenuKit.Band(e, card, "Title", "Daily gift", 50, 110, Look.Font.Heading, Look.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "Here is today's gift. Come back tomorrow for the next one!", 180, 140, Look.Font.Body, Look.Ink, inset: 70);
        (string, Rgba)[] items = [("+9 coins", Look.Coin), ("+1 reveal", Look.NumbersAccent), ("+1 discard", Look.SignsAccent)];
        // The chips sit at -270, 0 and 270 with a width of 250, leaving gaps of 20. Their texts
        // are fixed and grant nothing: the gift itself is up to ClaimDailyGifts, so the amounts
        // must be kept in step with it.
        for (int i = 0; i < items.Length; i++)
        {
            var chip = Kit.Box(e, card, "Gift " + i, -270 + 270 * i, 360, 250, 150);
            Kit.Fill(chip, items[i].Item2, Theme.TileRadius, shadow: true);
            Kit.Text(e, chip, "Text", items[i].Item1, Look.Font.Control, Look.TextOn(items[i].Item2), bold: true).Transform.Stretch(10, 10, 10, 10);
        }
        var claim = MenuKit.MarkDefault(Kit.Button(e, card, "Claim button", "Claim", new()
        {
            Y = 580, Width = 460, Height = 130,
            Fill = Look.NumbersAccent,
            OnClick = menu.ClaimDailyGifts,
        }));
        return (layer, claim);
    }

    /// <summary>
    /// Title and features are built empty and stored in the menu, which has to fill them before
    /// showing the panel.
    /// </summary>
    private static (GameObject Layer, Button Update) UpdatePanel(Engine e, MainMenu menu)
    {
        var (layer, card) = MenuKit.Modal(e, "Update notification", Look.Layer.UpdateNotice, 480, 940, 900);
        MenuKit.Band(e, card, "Caption", "A new version is out", 50, 60, Look.Font.Minor, Look.InkSecondary);
        menu.updateTitle = MenuKit.Band(e, card, "Title", "", 120, 130, Look.Font.Notice, Look.Ink, bold: true);
        var text = MenuKit.Band(e, card, "Features", "", 270, 400, Look.Font.Control, Look.Ink, inset: 70);
        // Features can be short or long, so the text starts at the top, right under the title, and
        // not in the middle of its band of 400.
        text.VerticalAlignment = VerticalAlignment.Top;
        menu.updateText = text;
        var update = MenuKit.MarkDefault(Kit.Button(e, card, "Update button", "Update", new()
        {
            X = -215, Y = 720, Width = 400, Height = 130,
            Fill = Look.SignsAccent,
            OnClick = menu.OnUpdateClick,
        }));
        Kit.Button(e, card, "Later button", "Later", new()
        {
            X = 215, Y = 720, Width = 400, Height = 130,
            Fill = Look.Track,
            OnClick = () => { menu.PlayBtnSound(); menu.CloseUpdateNotification(); },
        });
        menu.updateNotification = layer;
        return (layer, update);
    }

    private static (GameObject Layer, Button Quit) QuitPrompt(Engine e, MainMenu menu)
    {
        var (layer, card) = MenuKit.Modal(e, "Quit prompt", Look.Layer.QuitPrompt, 660, 900, 560);
        MenuKit.Band(e, card, "Title", "Quit Sumora?", 60, 110, Look.Font.Title, Look.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "Your coins and records are saved.", 190, 110, Look.Font.Body, Look.InkSecondary, inset: 70);
        Kit.Button(e, card, "Stay button", "Stay", new()
        {
            X = -215, Y = 370, Width = 400, Height = 130,
            Fill = Look.Track,
            OnClick = () => { menu.PlayBtnSound(); layer.SetActive(false); },
        });
        // Marked as the default, so Esc followed by Enter quits the game; a second Esc or the Stay
        // button returns to the menu.
        var quit = MenuKit.MarkDefault(Kit.Button(e, card, "Quit prompt button", "Quit", new()
        {
            X = 215, Y = 370, Width = 400, Height = 130,
            Fill = Look.NumbersAccent,
            OnClick = menu.QuitGame,
        }));
        return (layer, quit);
    }

    private static (GameObject Layer, Button Ok) CoinsPrompt(Engine e, MainMenu menu)
    {
        var (layer, card) = MenuKit.Modal(e, "Not enough coins", Look.Layer.CoinsPrompt, 560, 900, 800);
        MenuKit.Band(e, card, "Title", "Not enough coins", 50, 110, Look.Font.Title, Look.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "A ranked run costs 3 coins. Practice runs are free, and a daily gift waits for you every day.",
            180, 250, Look.Font.Body, Look.Ink, inset: 70);
        var ad = Kit.Button(e, card, "Coins ad button", "Watch a video for coins", new()
        {
            Y = 460, Width = 700, Height = 120,
            Fill = Look.Coin, TextSize = Look.Font.Control,
            OnClick = menu.WatchAdForCoins,
        });
        // Hidden until the menu switches it on through coinsPromptAdBtn. The positions are fixed,
        // so its place from 460 to 580 stays blank meanwhile and OK doesn't move up.
        ad.GameObject.SetActive(false);
        menu.coinsPromptAdBtn = ad.GameObject;
        var ok = MenuKit.MarkDefault(Kit.Button(e, card, "OK button", "OK", new()
        {
            Y = 620, Width = 400, Height = 130,
            Fill = Look.Track,
            OnClick = () => { menu.PlayBtnSound(); menu.RemoveCoinsPrompt(); },
        }));
        menu.notEnoughCoins = layer;
        return (layer, ok);
    }
}
