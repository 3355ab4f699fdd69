namespace Sumora.Platform;

/// <summary>A component the engine steps in the animation or layout phase of the frame.</summary>
public interface IFrameSystemMember
{
    bool IsLayout { get; }
    void FrameStep(float deltaTime);
    /// <summary>After its step: it will change what is drawn at the next step (a clip is playing), so that step is wanted soon.</summary>
    bool NeedsFrame => false;
}
