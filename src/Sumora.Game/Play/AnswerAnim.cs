using Sumora.Platform;

namespace Sumora.Game.Play;

/// <summary>Relays the end of the answer animation to the round controller.</summary>
public sealed class AnswerAnim : Component
{
    public GameObject? GameplayObj;
    public Gameplay? GameplayScript;

    protected override void Start() => GameplayScript = GameplayObj?.GetComponent<Gameplay>();

    /// <summary>Called by the answer animation at its end.</summary>
    public void AnimComplete()
    {
        GameplayScript ??= GameplayObj?.GetComponent<Gameplay>();
        GameplayScript?.OnAnimationComplete();
    }
}
