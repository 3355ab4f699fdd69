using Sumora.Platform;

namespace Sumora.Game;

/// <summary>Registers every scene and object template of the game with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens on.</summary>
    public const string StartScene = "Start";

    public static void Register(Engine engine)
    {
        engine.RegisterScene(StartScene, Scenes.StartSceneBuilder.Build);
    }
}
