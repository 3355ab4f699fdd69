using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;

namespace Sumora.Game;

/// <summary>Registers every scene and object template of the game with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens on.</summary>
    public const string StartScene = HomeSceneBuilder.SceneName;

    public static void Register(Engine engine)
    {
        var sounds = SoundBank.Generate();
        GameBoot.ConfigureSaving(engine);
        ThemeSwitch.ApplyStored(engine);
        Menus.SoundVolumes.ApplyStored(engine);
        Progress.ProgressBoot.OpenHistory(engine);
        // The window around the portrait canvas shows the game's paper, not a band of another colour.
        engine.Background = Look.Paper;
        engine.RegisterScene(HomeSceneBuilder.SceneName, e => HomeSceneBuilder.Build(e, sounds));
        engine.RegisterScene(SettingsSceneBuilder.SceneName, e => SettingsSceneBuilder.Build(e, sounds));
        engine.RegisterScene(InfoSceneBuilder.SceneName, e => InfoSceneBuilder.Build(e, sounds));
        engine.RegisterScene(GameplaySceneBuilder.SceneName, e => GameplaySceneBuilder.Build(e, sounds));
        engine.RegisterScene(StatisticsSceneBuilder.SceneName, e => StatisticsSceneBuilder.Build(e, sounds));
        TileTemplates.Register(engine, sounds);
        Social.LeaderboardRowTemplate.Register(engine);
        ApplyDevelopmentRun(engine, engine.Settings);
    }

    /// <summary>
    /// The development option: --mode numbers|signs, --level 1..7 and --practice true|false set up
    /// the run that "--scene Gameplay" opens.
    /// </summary>
    private static void ApplyDevelopmentRun(Engine engine, Settings settings)
    {
        if (!settings.Has("mode") && !settings.Has("level") && !settings.Has("practice")) return;
        var log = engine.Logging.CreateLogger("GameScenes");
        var mode = settings.GetString("mode", GameController.NumbersMode);
        if (!GameController.IsMode(mode))
        {
            log.LogWarning("The mode '{Mode}' is not 'numbers' or 'signs'; playing 'numbers'.", mode);
            mode = GameController.NumbersMode;
        }
        GameController.gameMode = mode;
        GameController.practiceMode = settings.GetBool("practice", false);
        var level = settings.GetInt("level", 1);
        if (!LevelRules.IsLevel(level))
        {
            log.LogWarning("The level {Level} is not 1 to 7; playing level 1.", level.ToString(CultureInfo.InvariantCulture));
            level = 1;
        }
        GameController.level = level;
    }
}
