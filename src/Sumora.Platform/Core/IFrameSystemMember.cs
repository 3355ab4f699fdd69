namespace Sumora.Platform;

/// <summary>A component the engine steps in the animation or layout phase of the frame.</summary>
public interface IFrameSystemMember
{
    bool IsLayout { get; }
    void FrameStep(float deltaTime);
}
