namespace Sumora.Platform;

/// <summary>An outside piece handed to the engine that needs the engine it serves; told once, when the engine is made.</summary>
public interface IEngineService
{
    void Attach(Engine engine);
}
