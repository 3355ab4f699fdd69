namespace Sumora.Platform.Ui;

/// <summary>
/// A notice that hides itself a set time after it is shown. The timed call belongs to the notice
/// itself, not to whatever showed it, so it still falls due when the panel that showed it is closed
/// meanwhile; each call hides the notice when it falls due.
/// </summary>
public sealed class TimedHide : Component
{
    public void ShowFor(float seconds)
    {
        GameObject.SetActive(true);
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => GameObject.SetActive(false);
}
