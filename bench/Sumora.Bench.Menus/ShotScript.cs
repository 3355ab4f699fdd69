using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Bench.Menus;

/// <summary>
/// Puts a screen into the state a screenshot shows: the practice panel open with a mode chosen, a
/// run's end, or a question with its clock stopped at full time.
/// </summary>
internal sealed class ShotScript : Component
{
    public string View = "";

    protected override void Update()
    {
        var gp = Engine.FindAll<Sumora.Game.Play.Gameplay>().FirstOrDefault();
        if (View == "welcome") return;
        if (View == "question")
        {
            // The countdown is skipped, and the clock held once the question is up.
            if (gp != null && Engine.Time.FrameCount == 3) gp.timeToStart = 0.001f;
            if (gp != null && Sumora.Game.Play.Gameplay.slots.Count > 0 && SceneChanger.fadeinComplete) Engine.Time.TimeScale = 0;
            return;
        }
        if (gp != null && Engine.Time.FrameCount == 5)
        {
            GameController.currNumbersPts = 480; GameController.currNumbersQs = 7;
            GameController.practiceScore = 612;
            Sumora.Game.Play.Gameplay.coinsEarned = 5.5f;
            Sumora.Game.Play.Gameplay.correctOutOf10 = 8;
            Sumora.Game.Play.Gameplay.totalAnswerTime = 61.5f;
            if (View == "continue") gp.continuePrompt?.SetActive(true);
            else gp.OnGameOver();
        }
        if (View == "inventory" && Engine.Time.FrameCount == 4)
        {
            Engine.Find("Daily gift panel")?.SetActive(false);
            Engine.FindAll<Sumora.Game.Economy.InventoryMenu>().FirstOrDefault()?.GameObject.SetActive(true);
        }
        if (View != "practice") return;
        var panel = Engine.FindAll<LevelsPanel>().FirstOrDefault();
        var frame = Engine.Time.FrameCount;
        if (frame == 3) panel?.GameObject.Parent?.SetActive(true);
        if (frame == 6) panel?.numbersBtn?.Click();
    }
}
