namespace Sumora.Game.Play;

/// <summary>The rewarded ad behind the continue offer, as the round sees it.</summary>
public interface IContinueAd
{
    bool AdLoaded { get; }
}
