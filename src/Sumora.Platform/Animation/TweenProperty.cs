namespace Sumora.Platform.Animation;

/// <summary>A property a tween can drive: how to mix two values and how to set one on an object.</summary>
public sealed class TweenProperty<T>(string name, Func<T, T, float, T> lerp, Action<GameObject, T> apply)
{
    public string Name { get; } = name;
    public T Lerp(T from, T to, float t) => lerp(from, to, t);
    public void Apply(GameObject target, T value) => apply(target, value);
}
