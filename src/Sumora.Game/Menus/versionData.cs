namespace Sumora.Game.Menus;

/// <summary>The published version of the game, with the title and feature list the update panel shows.</summary>
public sealed class versionData
{
    public string? version;
    public string? title;
    public string? newFeatures;
}
