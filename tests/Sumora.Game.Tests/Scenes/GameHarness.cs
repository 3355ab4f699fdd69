using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Game.Menus;
using Sumora.Game.Play;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform.Tests.Net;
using Sumora.Platform;
using Sumora.Platform.Ads;
using Sumora.Platform.App;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Scenes;

/// <summary>
/// The whole game in the headless driver: every scene and template registered, the shared state
/// reset, the save file in the driver's own folder, and log lines collected.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public HeadlessDriver Driver { get; }
    public Engine Engine => Driver.Engine;
    public IPreferences Preferences { get; }
    public CollectingLoggerFactory Logs { get; } = new();

    /// <summary>The ad network the test drives, used when the test brings none of its own.</summary>
    public ScriptedAdNetwork Ads { get; } = new();

    /// <summary>
    /// Every setting at its built-in value, except the outside services: the probe and the version
    /// endpoint point at a closed port on 127.0.0.1 until a test points them at its own server.
    /// </summary>
    /// <param name="folder">The driver's folder, prepared by the test (files in its "data" folder are there at start-up); removed at the end.</param>
    public GameHarness(int seed = 4242, IPreferences? preferences = null, IAdNetwork? ads = null, string? folder = null)
    {
        SharedState.Reset();
        Preferences = preferences ?? new MemoryPreferences();
        Driver = new HeadlessDriver(seed: seed, preferences: Preferences, logging: Logs, ads: ads ?? Ads, folder: folder);
        Ads.Defer = Engine.Post;
        Ads.Cover = () => Engine.CoverGame();
        foreach (var (k, v) in GameSettings.Defaults) Engine.Settings.Set(k, v);
        var closed = LoopbackServer.RefusingUrl();
        Engine.Settings.Set(BackgroundRunning.ProbeUrlSetting, closed);
        Engine.Settings.Set(MainMenu.VersionCheckHostSetting, closed.TrimEnd('/'));
        GameScenes.Register(Engine);
    }

    /// <summary>Opens "Home" and steps until its level data are loaded and its fade-in is over.</summary>
    public MainMenu OpenHome()
    {
        Driver.Open(HomeSceneBuilder.SceneName);
        return WaitForHome();
    }

    /// <summary>Steps until "Home" is the scene, its level data are loaded and its fade-in is over.</summary>
    public MainMenu WaitForHome()
    {
        Assert.True(Driver.StepUntil(() => Engine.ActiveSceneName == HomeSceneBuilder.SceneName, 600), "The main menu did not come up.");
        var menu = Engine.FindAll<MainMenu>().Single();
        // The level files are read on a worker. Waiting for them by stepping frames would run the
        // menu's clock (ad retries, notices) ahead by however long a busy machine takes to read.
        Assert.True(menu.PendingLevelRead?.Wait(TimeSpan.FromSeconds(30)) ?? true, "The level files were not read within 30 s.");
        Assert.True(Driver.StepUntil(() => GameController.dataLoaded && SceneChanger.fadeinComplete, 600), "The main menu did not come up.");
        return menu;
    }

    /// <summary>Opens "Home", closes the daily gift, and goes to "Settings" by its button.</summary>
    public SettingsMenu OpenSettings()
    {
        OpenHome();
        PressKey(Key.Escape);
        Click("Settings button");
        WaitForScene(SettingsSceneBuilder.SceneName);
        return Engine.FindAll<SettingsMenu>().Single();
    }

    /// <summary>Steps until the named scene is loaded and has faded in.</summary>
    public void WaitForScene(string name) =>
        Assert.True(Driver.StepUntil(() => Engine.ActiveSceneName == name && SceneChanger.fadeinComplete, 600), $"The scene '{name}' did not come up.");

    /// <summary>Steps frames until the condition holds or the wall clock runs out: for answers from a server.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Driver.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Click(string objectName) => Driver.Click(Driver.Find(objectName));

    public void PressKey(Key key)
    {
        Driver.Input.PressKey(key);
        Driver.Step();
    }

    public string DataFolder => Driver.App.DataFolder;

    /// <summary>Sets up a run as the menus would and opens the play scene.</summary>
    public Gameplay StartRun(string mode, bool practice, int level = 1, bool welcomeSeen = true)
    {
        GameController.gameMode = mode;
        GameController.practiceMode = practice;
        GameController.level = practice ? level : 1;
        if (welcomeSeen) Preferences.SetInt(GameController.welcomePopupKey, 1);
        Driver.Open("Gameplay");
        Driver.Step();
        return Engine.FindAll<Gameplay>().Single();
    }

    /// <summary>Steps through the start countdown until the first question is on the screen.</summary>
    public void WaitForQuestion(Gameplay gp)
    {
        Assert.True(Driver.StepUntil(() => QuestionReady(gp), 600), "No question was built.");
    }

    /// <summary>A question is ready when its slots have started and its tiles lie on their table.</summary>
    public static bool QuestionReady(Gameplay gp) =>
        Gameplay.slots.Count > 0 && Gameplay.slots.Count == gp.expItems.Count(i => i.GetComponent<SlotScript>() != null)
        && (GameController.IsNumbersMode
            ? Gameplay.numsOnTable.Count > 0 && Gameplay.numsOnTable.All(t => t.Parent?.Name == NumberScript.NumbersTableName && t.GetComponent<NumberScript>()!.numbersTable != null)
            : Gameplay.signsOnTable.Count > 0 && Gameplay.signsOnTable.All(t => t.Parent?.Name == SignTileScript.SignsTableName));

    public void Drag(GameObject tile, GameObject slot) => Driver.Drag(tile, slot, frames: 4);

    /// <summary>Drags a tile and lifts it at a canvas point.</summary>
    public void DragTo(GameObject tile, Vector2 point)
    {
        Driver.Press(tile);
        Driver.DragTo(point, 4);
        Driver.Release();
    }

    /// <summary>Fills every slot with the question's own solution, through the pointer.</summary>
    public void Solve()
    {
        var problem = Gameplay.currentCode!;
        var slots = Gameplay.slots.ToList();
        if (GameController.IsNumbersMode)
        {
            var used = new HashSet<GameObject>();
            for (int i = 0; i < slots.Count; i++)
            {
                var name = TileName.OfNumber(problem.OperandTexts[i]);
                var tile = Gameplay.numsOnTable.First(t => t.Name == name && !used.Contains(t) && t.Parent?.Name == NumberScript.NumbersTableName);
                used.Add(tile);
                Drag(tile, slots[i]);
            }
        }
        else
        {
            for (int i = 0; i < slots.Count; i++)
            {
                var name = TileName.OfSign(problem.Signs[i]);
                var tile = Gameplay.signsOnTable.First(t => t.Name == name && t.Parent?.Name == SignTileScript.SignsTableName);
                Drag(tile, slots[i]);
            }
        }
    }

    public void Dispose() => Driver.Dispose();
}

/// <summary>Collects every log line of every category, from whichever thread logs it.</summary>
public sealed class CollectingLoggerFactory : ILoggerFactory
{
    private readonly List<(string Category, LogLevel Level, string Message)> _lines = new();

    /// <summary>The lines so far, copied: workers (the history, the embedded services) may log while a test reads.</summary>
    public IReadOnlyList<(string Category, LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void AddProvider(ILoggerProvider provider) { }
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CollectingLoggerFactory owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines) owner._lines.Add((category, logLevel, formatter(state, exception) + (exception != null ? " | " + exception.Message : "")));
        }
    }
}
