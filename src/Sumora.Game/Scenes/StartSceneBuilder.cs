using Sumora.Platform;

namespace Sumora.Game.Scenes;

/// <summary>The plain opening scene: the game's name on the paper background.</summary>
public static class StartSceneBuilder
{
    public static void Build(Engine engine)
    {
        var root = engine.CreateObject("Canvas");
        root.Transform.Stretch();
    }
}
