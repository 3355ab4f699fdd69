namespace Sumora.Platform.App;

/// <summary>What the desktop says about light or dark: nothing, or one of the two.</summary>
public enum ColourScheme
{
    Unknown,
    Light,
    Dark,
}
