using Sumora.Game.Menus;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Input;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Online.Tests;

// What a player does with the login area and the platform's login sheet, step by step.
public static class SocialSteps
{
    public static FacebookScript Fb => FacebookScript.fb!;

    public static LocalSocialSdk Sdk(this OnlineHarness game) => LocalSocialSdk.For(game.Engine);

    /// <summary>Opens a scene at once and waits until it has faded in.</summary>
    public static void OpenScene(this OnlineHarness game, string scene)
    {
        SceneChanger.fadeinComplete = false;
        game.Driver.Open(scene);
        game.Run(() => SceneChanger.fadeinComplete);
    }

    /// <summary>Opens "Home" with today's gift already taken, and waits until the social client is set up.</summary>
    public static void OpenHome(this OnlineHarness game)
    {
        PrefDates.StoreDate(game.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today);
        SceneChanger.fadeinComplete = false;
        game.Driver.Open("Home");
        game.Run(() => GameController.dataLoaded && SceneChanger.fadeinComplete && game.Sdk().IsInitialized && FacebookScript.fb != null);
        game.Settle();
    }

    /// <summary>Frames with the clock running (fades, animations) until the condition holds or real time runs out.</summary>
    public static void Run(this OnlineHarness game, Func<bool> condition, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "The condition did not come true in time.");
            game.Driver.Step();
            Thread.Sleep(1);
        }
    }

    public static void Click(this OnlineHarness game, GameObject go) => game.Driver.Click(go);

    public static void Click(this OnlineHarness game, Button b) => game.Driver.Click(b.GameObject);

    /// <summary>Which of the six panels of the login area shows.</summary>
    public static string Panel()
    {
        var fb = Fb;
        var shown = new List<string>();
        if (fb.unauthed!.ActiveSelf) shown.Add("unauthed");
        if (fb.fbLoading!.ActiveSelf) shown.Add("fbLoading");
        if (fb.fbError!.ActiveSelf) shown.Add("fbError");
        if (fb.fbSuccess!.ActiveSelf) shown.Add("fbSuccess");
        if (fb.loggedInUser!.ActiveSelf) shown.Add("loggedInUser");
        if (fb.accCreationError!.ActiveSelf) shown.Add("accCreationError");
        return shown.Count == 0 ? "none" : string.Join("+", shown);
    }

    /// <summary>Frames without moving the clock until the login area shows <paramref name="panel"/>.</summary>
    public static void WaitFor(this OnlineHarness game, string panel, double seconds = 30)
    {
        try { game.Pump(() => Panel() == panel, seconds); }
        catch (Xunit.Sdk.XunitException) { Assert.Fail($"The login area shows {Panel()}, not {panel}."); }
    }

    public static SocialLoginSheet PressLogin(this OnlineHarness game)
    {
        game.Click(game.Driver.Find("Login button"));
        game.Pump(() => game.Sdk().LoginSheet != null);
        game.Driver.Step();
        return game.Sdk().LoginSheet!;
    }

    /// <summary>Clicks a field, selects what it holds and types over it.</summary>
    public static void TypeInto(this OnlineHarness game, TextField field, string text)
    {
        game.Click(field.GameObject);
        game.Driver.Input.HoldKey(Sumora.Platform.Input.Key.Control);
        game.Driver.Input.PressKey(Sumora.Platform.Input.Key.A);
        game.Driver.Step();
        game.Driver.Input.ReleaseKey(Sumora.Platform.Input.Key.Control);
        game.Driver.Input.Type(text);
        game.Driver.Step();
    }

    public static void Hit(this OnlineHarness game, Key key)
    {
        game.Driver.Input.PressKey(key);
        game.Driver.Step();
    }

    /// <summary>Fills the sheet's create form and sends it with Enter.</summary>
    public static void CreateAccount(this OnlineHarness game, SocialLoginSheet sheet, string name, string email, string password = "password123")
    {
        if (!sheet.Creating) game.Click(sheet.SwitchButton);
        game.TypeInto(sheet.NameField, name);
        game.TypeInto(sheet.EmailField, email);
        game.TypeInto(sheet.PasswordField, password);
        game.Hit(Sumora.Platform.Input.Key.Enter);
    }

    public static void SignIn(this OnlineHarness game, SocialLoginSheet sheet, string email, string password = "password123")
    {
        game.TypeInto(sheet.EmailField, email);
        game.TypeInto(sheet.PasswordField, password);
        game.Hit(Sumora.Platform.Input.Key.Enter);
    }

    /// <summary>Waits for the permissions step and goes on, with or without the e-mail address.</summary>
    public static void Allow(this OnlineHarness game, SocialLoginSheet sheet, bool email = true)
    {
        game.Pump(() => sheet.AskingPermissions);
        // The form went by itself; a press just after it would be held back as meant for it.
        game.Driver.StepSeconds(0.35);
        var toggle = sheet.PermissionSwitch(SocialPermissions.Email)!;
        if (toggle.IsOn != email) game.Click(toggle.GameObject);
        game.Click(sheet.ContinueButton);
    }

    /// <summary>Opens the Friends panel from the login area and waits until everything in it has been read.</summary>
    public static FriendsPanel OpenFriends(this OnlineHarness game)
    {
        game.Click(game.Driver.Find("Friends button"));
        var panel = Fb.friendsObj!.GetComponent<FriendsPanel>()!;
        Assert.True(panel.GameObject.ActiveSelf);
        game.Pump(() => panel.Loaded);
        game.Settle();
        return panel;
    }

    /// <summary>Scrolls the Friends panel's list to a row, as a player would, and presses one of its buttons.</summary>
    public static void PressRow(this OnlineHarness game, FriendsPanel panel, string kind, string name, string button)
    {
        var row = panel.Row(kind, name);
        Assert.True(row != null, $"No row {kind}: {name}");
        panel.list!.ScrollIntoView(row!.Transform);
        game.Driver.Step();
        game.Click(row.FindChild(button)!);
    }

    /// <summary>A new player, all the way from the login button to the name panel.</summary>
    public static void LogInNew(this OnlineHarness game, string name, string? email = null)
    {
        var sheet = game.PressLogin();
        game.CreateAccount(sheet, name, email ?? name.ToLowerInvariant().Replace(' ', '.') + "@example.com");
        game.Allow(sheet);
        game.WaitFor("loggedInUser");
        game.Settle();
    }
}
