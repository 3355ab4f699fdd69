namespace Sumora.Platform;

/// <summary>
/// The one live copy of a component kept for the whole app run (music, the statistics keeper, the
/// social login): every scene may carry a copy; the first one enabled becomes the live one and is
/// kept across scene loads, and later copies destroy their objects. The live copy is held in the
/// component's own static field, which the caller passes by reference.
/// </summary>
public static class SingleInstance
{
    /// <summary>
    /// Called from the component's OnEnable: makes <paramref name="self"/> the live copy unless
    /// another live one exists (one destroyed, or made by another engine, does not count), in which
    /// case <paramref name="self"/>'s object is hidden and destroyed. True when <paramref name="self"/> is live.
    /// </summary>
    public static bool Claim<T>(ref T? live, T self) where T : Component
    {
        var current = live;
        if (current == null || current.IsDestroyed || current.GameObject.Engine != self.Engine) live = current = self;
        if (!ReferenceEquals(current, self))
        {
            // Hidden at once, so a copy never shows over the live one in the frame before it goes.
            self.GameObject.SetActive(false);
            self.Destroy(self.GameObject);
            return false;
        }
        self.Engine.KeepAcrossScenes(self.GameObject);
        return true;
    }

    /// <summary>Called from the component's OnDestroy: the live copy going away leaves no live copy behind.</summary>
    public static void Release<T>(ref T? live, T self) where T : Component
    {
        if (ReferenceEquals(live, self)) live = null;
    }
}
