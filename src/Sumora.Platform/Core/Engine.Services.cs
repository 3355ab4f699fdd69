namespace Sumora.Platform;

public sealed partial class Engine
{
    private EngineServices? _services;

    /// <summary>The objects that serve this engine for its whole life, one of each type.</summary>
    public EngineServices Services => _services ??= new EngineServices(this);
}
