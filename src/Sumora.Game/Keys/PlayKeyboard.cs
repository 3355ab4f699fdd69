using System.Numerics;
using Sumora.Game.Economy;
using Sumora.Game.Menus;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Game.Keys;

/// <summary>
/// Playing a question from the keyboard. In "numbers" digits place the first table tile showing
/// the number typed (<see cref="NumberEntry"/>); in "signs" + - * / and x place a sign. Backspace
/// sends back the tile put in last, the arrows move the focus and Space places or returns what it
/// is on, and R, D and P press reveal, discard and pass when those are enabled. Every move goes
/// through <see cref="TilePlacer"/>, so keys follow the rules of a drop. Keys wait while no
/// question is being played: before the start, in the answer's animation, under a panel.
/// </summary>
public sealed class PlayKeyboard : Component
{
    public Gameplay? gameplay;
    public PowerupsMenu? powerups;
    public PlayFocus? focus;
    public PauseMenu? pause;
    /// <summary>Shows the digits typed that wait for the next one.</summary>
    public Label? pendingText;

    private readonly NumberEntry _entry = new();
    private readonly List<string> _place = new();
    private readonly Func<string, bool> _shown, _longerShown;
    private static readonly Key[] DigitKeys =
    [
        Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9,
    ];
    private static readonly Key[] KeypadKeys =
    [
        Key.Keypad0, Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4, Key.Keypad5, Key.Keypad6, Key.Keypad7, Key.Keypad8, Key.Keypad9,
    ];
    private static readonly (Key Key, char Sign)[] KeypadSigns =
        [(Key.KeypadAdd, '+'), (Key.KeypadSubtract, '-'), (Key.KeypadMultiply, '*'), (Key.KeypadDivide, '/')];
    private readonly System.Text.StringBuilder _keys = new();
    private string _shownPending = "";

    public PlayKeyboard()
    {
        _shown = v => FirstTableTile(TileName.OfNumber(v)) != null;
        // Numbers as the tiles show them: their plain decimal digits.
        _longerShown = prefix =>
        {
            foreach (var t in Table())
                if (TileName.TryReadNumber(t.Name, out var n))
                {
                    var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (text.Length > prefix.Length && text.StartsWith(prefix, StringComparison.Ordinal)) return true;
                }
            return false;
        };
    }

    /// <summary>A question is on the screen and nothing lies over it.</summary>
    public bool Playing
    {
        get
        {
            var gp = gameplay;
            if (gp == null || gp.justAnswered || Gameplay.slots.Count == 0) return false;
            if (pause is { IsOpen: true } || Engine.GameCovered || !SceneChanger.fadeinComplete) return false;
            // Typed characters are read directly, so a modal layer that owns the keyboard is checked here.
            if (Engine.KeyboardOwner is { IsDestroyed: false, ActiveInHierarchy: true }) return false;
            return !Shown(gp.welcomePopUp) && !Shown(gp.countdownToStart?.GameObject) && !Shown(gp.gameOverMenu)
                && !Shown(gp.continuePrompt) && !Shown(gp.ansAnim);
        }
    }

    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;
    private bool Pressed(Key key) => Engine.WasKeyPressed(key, this);

    protected override void Update()
    {
        if (!Playing)
        {
            _entry.Clear();
            focus?.Hide();
            ShowPending();
            return;
        }
        var now = Engine.Time.RealtimeSinceStartup;
        if (GameController.IsNumbersMode) TypeNumbers(now);
        else TypeSigns();

        if (Pressed(Key.Back))
        {
            _entry.Clear();
            if (TilePlacer.LastFilled() is { } last) TilePlacer.Return(last);
        }
        if (focus != null)
        {
            if (Pressed(Key.Left)) focus.Move(new Vector2(-1, 0));
            if (Pressed(Key.Right)) focus.Move(new Vector2(1, 0));
            if (Pressed(Key.Up)) focus.Move(new Vector2(0, -1));
            if (Pressed(Key.Down)) focus.Move(new Vector2(0, 1));
            if (Pressed(Key.Space)) Activate(focus);
        }
        if (powerups != null)
        {
            if (Pressed(Key.R)) Press(powerups.revealBtn);
            if (Pressed(Key.D)) Press(powerups.discardBtn);
            if (Pressed(Key.P)) Press(powerups.passBtn);
        }
        ShowPending();
    }

    private void TypeNumbers(double now)
    {
        // Digits as typed, in order; a digit key the layout typed as something else (the top row of
        // a French keyboard, the keypad with Num Lock off) counts as its digit.
        _keys.Clear();
        foreach (var ch in Engine.Input.TypedText) if (ch is >= '0' and <= '9') _keys.Append(ch);
        for (int d = 0; d < 10; d++)
        {
            var ch = (char)('0' + d);
            if ((Pressed(DigitKeys[d]) || Pressed(KeypadKeys[d])) && _keys.ToString().IndexOf(ch) < 0) _keys.Append(ch);
        }
        _place.Clear();
        _entry.Tick(now, _shown, _place);
        for (int i = 0; i < _keys.Length; i++) _entry.Type(_keys[i], now, _shown, _longerShown, _place);
        foreach (var v in _place)
            if (FirstTableTile(TileName.OfNumber(v)) is { } tile) TilePlacer.Place(tile);
    }

    private void TypeSigns()
    {
        var typed = Engine.Input.TypedText;
        var any = false;
        foreach (var ch in typed)
            if (SignOfKey(ch) is { } sign) { any = true; PlaceSign(sign); }
        // The keypad's signs type their character too; the key counts only when nothing was typed.
        if (any) return;
        foreach (var (key, ch) in KeypadSigns)
            if (Pressed(key) && Sign.OfSymbol(ch) is { } sign) PlaceSign(sign);
    }

    /// <summary>The sign a typed character stands for: + - * / as they are, x and the written signs for times and divide.</summary>
    public static Sign? SignOfKey(char ch) => ch switch
    {
        '+' => Sign.Plus,
        '-' or '\u2212' => Sign.Minus,
        '*' or 'x' or 'X' or '\u00D7' => Sign.Times,
        '/' or '\u00F7' or ':' => Sign.Divide,
        _ => null,
    };

    private void PlaceSign(Sign sign)
    {
        if (FirstTableTile(TileName.OfSign(sign)) is { } tile) TilePlacer.Place(tile);
    }

    private static void Activate(PlayFocus focus)
    {
        // Space on a hidden focus first shows where it is, rather than acting on what cannot be seen.
        var on = focus.Visible ? focus.Focused : null;
        if (on == null) { focus.Move(Vector2.Zero); return; }
        if (on.GetComponent<SlotScript>() is { } slot) TilePlacer.Click(slot);
        else if (on.GetComponent<TileScript>() is { } tile) TilePlacer.Tap(tile);
    }

    private static void Press(Button? button)
    {
        if (button != null && button.IsActiveAndEnabled) button.Click();
    }

    private IEnumerable<GameObject> Table()
    {
        var table = Engine.Find(GameController.IsNumbersMode ? NumberScript.NumbersTableName : SignTileScript.SignsTableName);
        if (table == null) yield break;
        foreach (var t in table.Children)
            if (!t.IsDestroyed && t.ActiveSelf) yield return t;
    }

    /// <summary>The first tile on the table, in its order, with this object name.</summary>
    private TileScript? FirstTableTile(string name)
    {
        foreach (var t in Table())
            if (t.Name == name && t.GetComponent<TileScript>() is { OnTable: true } tile) return tile;
        return null;
    }

    private void ShowPending()
    {
        if (pendingText == null) return;
        var text = _entry.Pending.Length == 0 ? "" : _entry.Pending + "\u2026";
        if (text == _shownPending) return;
        _shownPending = text;
        pendingText.Text = text;
        pendingText.GameObject.SetActive(text.Length > 0);
    }
}
