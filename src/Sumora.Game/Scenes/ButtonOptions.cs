using Sumora.Platform;
using Sumora.Platform.Audio;

namespace Sumora.Game.Scenes;

/// <summary>
/// Where a button of <see cref="Kit.Button"/> sits and how it looks and sounds, each named at the
/// call: x is the offset of its centre from the middle of its parent, y of its top from the top.
/// </summary>
public sealed record ButtonOptions
{
    public float X { get; init; }
    public float Y { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public Rgba Fill { get; init; } = Look.Panel;
    /// <summary>The caption's colour; by default the ink that reads on <see cref="Fill"/>.</summary>
    public Rgba? Ink { get; init; }
    public float TextSize { get; init; } = Look.Font.Body;
    public required Action OnClick { get; init; }
    /// <summary>The button's own click sound, played while effects are on; none when the screen's controller plays it.</summary>
    public AudioClip? Click { get; init; }
}
