using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Ui;

namespace Sumora.Game.Play;

/// <summary>
/// The line under the expression. When every slot is filled and the value misses the target, the
/// row shakes and the line shows the value with the sign that it is not the target ("= 12 ≠ 25")
/// for <see cref="WrongSeconds"/>, so a wrong attempt is seen without telling colours apart. While
/// the hint switch is on, the value of a filled expression stays shown as long as it is filled.
/// </summary>
public sealed class HintDisplay : Component
{
    public const string ShakeClip = "shake";
    /// <summary>How long a wrong attempt's mark stays with the hint switch off.</summary>
    public const float WrongSeconds = 1.6f;

    public Gameplay? gameplay;
    public Label? label;
    /// <summary>The expression row's animator, with the <see cref="ShakeClip"/> clip.</summary>
    public Animator? shake;
    public Rgba hintColour, wrongColour;
    private bool _on;
    private int? _shownValue;
    private bool _shownWrong, _valueShown;
    // The attempt last marked wrong, so the same arrangement shakes once and a new one again.
    private readonly char[] _marked = new char[AttemptCheck.MaxLength];
    private int _markedLength = -1;
    private float _markLeft;

    /// <summary>A wrong attempt is being marked now.</summary>
    public bool Marking => _markLeft > 0;

    protected override void Start()
    {
        _on = SettingsMenu.HintOn(Engine.Preferences);
        Show(false);
    }

    protected override void Update()
    {
        var filled = gameplay != null && Gameplay.allSlotsFilled && !gameplay.justAnswered && Gameplay.slots.Count > 0;
        if (!filled)
        {
            _markedLength = -1;
            _markLeft = 0;
            Show(false);
            return;
        }
        // The attempt is read every frame; the text is rebuilt only when it changes.
        Span<char> buffer = stackalloc char[AttemptCheck.MaxLength];
        var attempt = gameplay!.AttemptText(buffer);
        var wrong = gameplay.timeRemaining > 0 && !AttemptCheck.IsAccepted(attempt, Gameplay.currentTarget, gameplay.timeRemaining);
        if (wrong && !attempt.SequenceEqual(_marked.AsSpan(0, Math.Max(0, _markedLength))))
        {
            attempt.CopyTo(_marked);
            _markedLength = attempt.Length;
            _markLeft = WrongSeconds;
            shake?.Play(ShakeClip);
        }
        else if (_markLeft > 0)
        {
            _markLeft -= Engine.Time.DeltaTime;
            // The mark counts down by frames: it asks for them until it is over, unless the game is held still.
            if (Engine.Time.EffectiveTimeScale > 0) Engine.RequestFrame();
        }
        var marked = wrong && _markLeft > 0;
        var shown = _on || marked;
        if (shown)
        {
            var value = ExpressionHint.ValueOf(attempt);
            if (!_valueShown || value != _shownValue || wrong != _shownWrong)
            {
                label!.Text = wrong ? ExpressionHint.Missed(value, Gameplay.currentTarget) : ExpressionHint.Text(value);
                label.Color = wrong ? wrongColour : hintColour;
                _shownValue = value;
                _shownWrong = wrong;
                _valueShown = true;
            }
        }
        Show(shown);
    }

    private void Show(bool on)
    {
        if (label != null && label.GameObject.ActiveSelf != on) label.GameObject.SetActive(on);
    }
}
