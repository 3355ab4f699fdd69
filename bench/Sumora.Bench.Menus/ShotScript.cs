using Sumora.Game.Menus;
using Sumora.Platform;

namespace Sumora.Bench.Menus;

/// <summary>Puts a screen into the state a screenshot shows: the practice panel open with a mode chosen.</summary>
internal sealed class ShotScript : Component
{
    public string View = "";

    protected override void Update()
    {
        if (View != "practice") return;
        var panel = Engine.FindAll<LevelsPanel>().FirstOrDefault();
        var frame = Engine.Time.FrameCount;
        if (frame == 3) panel?.GameObject.Parent?.SetActive(true);
        if (frame == 6) panel?.numbersBtn?.Click();
    }
}
