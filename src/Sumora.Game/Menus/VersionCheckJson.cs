namespace Sumora.Game.Menus;

/// <summary>The version endpoint's answer: {"Sumora": {"version", "title", "newFeatures"}}.</summary>
public sealed class VersionCheckJson
{
    public versionData? Sumora;
}
