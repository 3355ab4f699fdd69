namespace Sumora.Platform.Animation;

/// <summary>At <see cref="Time"/> into its clip, the parameterless operation <see cref="Operation"/> is called on the components of the animator's object.</summary>
public readonly record struct AnimationEvent(float Time, string Operation);
