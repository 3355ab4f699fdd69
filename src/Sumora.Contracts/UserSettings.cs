/*
 * Holds client settings flags, false by default and written even then.
 */
namespace Sumora.Contracts;

public sealed record UserSettings
{
    public bool NeedsAttribution { get; init; }
    public bool GatherDeviceInfo { get; init; }
    public bool GatherFocusInfo { get; init; }
}
