namespace Sumora.Platform;

public sealed partial class Engine
{
    private readonly List<GameCover> _covers = new();

    /// <summary>
    /// A full-screen layer (an ad) covers the game until the returned handle is disposed or
    /// <paramref name="owner"/> goes. Meanwhile the game is paused as a phone pauses an app under a
    /// full-screen ad: game time stands still (timed calls, routines that wait for game time,
    /// animations, every countdown that reads <see cref="FrameClock.DeltaTime"/>) and every component
    /// hears <see cref="Component.OnApplicationPause"/>(true); when the last cover goes it hears
    /// (false) and game time runs again from the next frame. The covering layer itself runs on
    /// unscaled time.
    /// </summary>
    public IDisposable CoverGame(GameObject? owner = null)
    {
        var cover = new GameCover(this, owner);
        _covers.Add(cover);
        UpdateHold();
        return cover;
    }

    /// <summary>A full-screen layer covers the game now.</summary>
    public bool GameCovered
    {
        get
        {
            DropLapsedCovers();
            return _covers.Count > 0;
        }
    }

    private void Uncover(GameCover cover)
    {
        if (_covers.Remove(cover)) UpdateHold();
    }

    /// <summary>A cover whose owner is gone lapses by itself, so a layer destroyed without closing never leaves the game paused.</summary>
    private void DropLapsedCovers()
    {
        for (int i = _covers.Count - 1; i >= 0; i--)
            if (_covers[i].Owner is { IsDestroyed: true }) _covers.RemoveAt(i);
    }

    /// <summary>Holds the clock while covered and tells the components when the game is paused or comes back.</summary>
    private void UpdateHold()
    {
        DropLapsedCovers();
        var covered = _covers.Count > 0;
        if (Time.Held != covered) Time.SetHeld(covered);
        var paused = covered || Input.Paused;
        if (paused != _paused && !_disposed) SetPaused(paused);
    }

    private sealed class GameCover(Engine engine, GameObject? owner) : IDisposable
    {
        public GameObject? Owner { get; } = owner;
        public void Dispose() => engine.Uncover(this);
    }
}
