using System.Diagnostics;
using Sumora.Game.Keys;
using Sumora.Game.Play;
using Sumora.Platform;

namespace Sumora.Bench.Keys;

/// <summary>
/// Types into a question, as a player would, and times what follows: a single digit, then a
/// two-digit number whose second key comes 150 ms after its first; each placed tile is sent back
/// with Backspace before the next trial. Each trial notes whether its tile was in its slot when the
/// frame that read the last key was drawn, and how long after that key it got there.
/// </summary>
internal sealed class KeyScript : Component
{
    public required InjectedInput Input;
    public required Stopwatch Clock;
    public int Trials = 20;
    public readonly List<(string Number, bool SameFrame, double Ms)> Results = new();

    private enum Step { Wait, Typed, FirstDigit, Back }
    private Step _step;
    private string _number = "";
    private double _firstAt;
    private long _typedFrame;
    private int _done;

    protected override void Update()
    {
        var gp = Engine.FindAll<Gameplay>().FirstOrDefault();
        if (gp == null) return;
        // No countdown and no clock: the bench is about keys, not the question's time.
        if (gp.timeToStart > 0) gp.timeToStart = 0;
        gp.timeRemaining = Gameplay.levelTime;
        if (_step == Step.Wait && Engine.FindAll<PlayKeyboard>().FirstOrDefault() is not { Playing: true }) return;
        if (Gameplay.slots.Count == 0 || Gameplay.numsOnTable.Count == 0) return;
        var slot = Gameplay.slots[0];
        switch (_step)
        {
            case Step.Wait:
                if (_done >= Trials * 2) { Engine.App.Quit(); return; }
                _number = _done % 2 == 0 ? "8" : "12";
                Input.Type(_number[..1]);
                _firstAt = Clock.Elapsed.TotalMilliseconds;
                _step = _number.Length == 2 ? Step.FirstDigit : Step.Typed;
                _typedFrame = Engine.Time.FrameCount + 1;
                break;
            case Step.FirstDigit:
                if (Clock.Elapsed.TotalMilliseconds - _firstAt < 150) return;
                Input.Type(_number[1..]);
                _typedFrame = Engine.Time.FrameCount + 1;
                _step = Step.Typed;
                break;
            case Step.Typed:
                if (Engine.Time.FrameCount < _typedFrame) return;
                // This script runs after the play keys in the frame: placed now, the tile is in this frame's drawing.
                var placed = slot.ChildCount == 1 && slot.GetChild(0).Name == TileName.OfNumber(_number);
                var sameFrame = placed && Engine.Time.FrameCount == _typedFrame;
                if (!placed && Clock.Elapsed.TotalMilliseconds - Input.TypedAtMs < 2000) return;
                Results.Add((_number, sameFrame, placed ? Clock.Elapsed.TotalMilliseconds - Input.TypedAtMs : double.PositiveInfinity));
                _step = Step.Back;
                break;
            case Step.Back:
                if (slot.ChildCount > 0) slot.GetChild(0).GetComponent<TileScript>()?.DropInto(null);
                _done++;
                _step = Step.Wait;
                break;
        }
    }
}
