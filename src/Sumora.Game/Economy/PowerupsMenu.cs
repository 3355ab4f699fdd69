using System.Globalization;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Economy;

/// <summary>
/// The power-up bar of a run: reveal puts correct tiles into their slots, discard takes tiles the
/// solution does not need off the table, pass skips the question.
/// </summary>
public sealed class PowerupsMenu : Component
{
    public Button? revealBtn, discardBtn, passBtn;
    public GameObject? gameplayObj;
    public Gameplay? gameplayScript;
    public List<string> solnNumbers = new();
    public List<string> solnSigns = new();
    public GameObject? numTable;
    public GameObject? signsTable;
    public Label? passesText;
    public Label? revealsText, discardsText;
    public AudioSource? btnSound;

    private static bool Numbers => GameController.gameMode == GameController.NumbersMode;

    protected override void Start()
    {
        gameplayScript = gameplayObj?.GetComponent<Gameplay>();
        btnSound = GetComponent<AudioSource>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var passes = gameplayScript?.passes ?? 0;
        if (revealBtn != null) revealBtn.Interactable = GameController.numReveals >= 1 && Gameplay.currentLevel > 2;
        if (discardBtn != null) discardBtn.Interactable = GameController.numDiscards > 0;
        if (passBtn != null) passBtn.Interactable = passes > 0;
        SetCount(passesText, passes, ref _shownPasses);
        SetCount(revealsText, GameController.numReveals, ref _shownReveals);
        SetCount(discardsText, GameController.numDiscards, ref _shownDiscards);
    }

    private int _shownPasses = -1, _shownReveals = -1, _shownDiscards = -1;

    private static void SetCount(Label? l, int n, ref int shown)
    {
        if (l == null || n == shown) return;
        shown = n;
        l.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    public void OnPass()
    {
        PlayBtnSound();
        gameplayScript?.OnPass();
    }

    public void OnRevealClick()
    {
        if (revealBtn is { Interactable: false }) return;
        PlayBtnSound();
        if (Numbers) BuildSolutionNumbers(); else GenSolutionSignList();
        EmptyFilledSlots();
        var max = Numbers ? LevelRules.RevealedNumbers(Gameplay.currentLevel) : LevelRules.RevealedSigns(Gameplay.currentLevel);
        if (max <= 0) { solnSigns.Clear(); return; }
        if (Numbers) RevealNumbers(max); else RevealSigns(max);
    }

    public void RevealNumbers(int max) => Reveal(solnNumbers, numTable, max);

    public void RevealSigns(int max)
    {
        Reveal(solnSigns, signsTable, max);
        solnSigns.Clear();
    }

    /// <summary>
    /// Places up to <paramref name="max"/> tiles of distinct values into the first slot of their
    /// value. A solution with fewer distinct values on the table than <paramref name="max"/> places
    /// as many as it has; a reveal that places nothing costs nothing.
    /// </summary>
    private void Reveal(List<string> solution, GameObject? table, int max)
    {
        if (table == null || solution.Count == 0) return;
        var available = new HashSet<GameObject>();
        foreach (var entry in solution)
        {
            var t = FirstTableTile(table, entry);
            if (t != null) available.Add(t);
        }
        var count = Math.Min(max, available.Count);
        var chosen = new List<GameObject>(count);
        while (chosen.Count < count)
        {
            var tile = FirstTableTile(table, solution[Engine.Random.Range(0, solution.Count)]);
            if (tile != null && !chosen.Contains(tile)) chosen.Add(tile);
        }
        foreach (var tile in chosen)
        {
            var i = solution.IndexOf(TileScript.TemplateName(tile));
            if (i < 0 || i >= Gameplay.slots.Count) continue;
            tile.SetParent(Gameplay.slots[i], worldPositionStays: true);
            TileScript.CentreInParent(tile.Transform);
        }
        if (chosen.Count > 0)
        {
            GameController.numReveals -= 1;
            gameplayScript?.GetComponent<Progress.RunRecorder>()?.RevealUsed();
        }
    }

    public void OnDiscardClick()
    {
        if (discardBtn is { Interactable: false }) return;
        PlayBtnSound();
        if (Numbers) { EmptyFilledSlots(); BuildSolutionNumbers(); }
        else { GenSolutionSignList(); EmptyFilledSlots(); }

        var solution = Numbers ? solnNumbers : solnSigns;
        var table = Numbers ? numTable : signsTable;
        var protectedTiles = new HashSet<GameObject>();
        if (table != null)
            foreach (var entry in solution)
            {
                var t = FirstTableTile(table, entry, protectedTiles);
                if (t != null) protectedTiles.Add(t);
            }
        var candidates = new List<GameObject>();
        foreach (var t in Numbers ? Gameplay.numsOnTable : Gameplay.signsOnTable)
            if (!protectedTiles.Contains(t)) candidates.Add(t);
        var count = DiscardCount(Gameplay.currentLevel, Numbers);
        if (count <= 0 || candidates.Count < count)
        {
            solnSigns.Clear();
            return;
        }
        for (int i = 0; i < count; i++) Engine.Destroy(candidates[i]);
        solnSigns.Clear();
        GameController.numDiscards -= 1;
        gameplayScript?.GetComponent<Progress.RunRecorder>()?.DiscardUsed();
    }

    /// <summary>Tiles a discard destroys, by level and mode.</summary>
    public static int DiscardCount(int level, bool numbers) => level switch
    {
        1 or 2 => 2,
        3 or 4 => numbers ? 5 : 4,
        5 or 6 => numbers ? 5 : 6,
        7 => numbers ? 5 : 8,
        _ => 0,
    };

    private void BuildSolutionNumbers()
    {
        solnNumbers = Gameplay.currentProblem.Length > 2 ? Gameplay.SplitOperands(Gameplay.currentProblem[2]).ToList() : new();
    }

    public void GenSolutionSignList()
    {
        if (Gameplay.currentProblem.Length < 2) return;
        solnSigns.AddRange(SignWords(Gameplay.currentProblem[1]));
    }

    /// <summary>The sign words of an expression form in order: "a + b * c" gives plus, times.</summary>
    public static IEnumerable<string> SignWords(string form)
    {
        var s = form.Replace("a", "").Replace("b", ",").Replace("c", ",").Replace("d", ",").Replace("e", "").Replace(" ", "");
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '+': yield return "plus"; break;
                case '-': yield return "minus"; break;
                case '/': yield return "divide"; break;
                case '*': yield return "times"; break;
            }
        }
    }

    private static void EmptyFilledSlots()
    {
        foreach (var slot in Gameplay.filledSlots.ToArray())
        {
            if (slot.IsDestroyed || slot.ChildCount == 0) continue;
            slot.GetChild(0).GetComponent<TileScript>()?.ResetPosition();
        }
    }

    /// <summary>The first child of the table, in child order, named <paramref name="value"/>(Clone).</summary>
    private static GameObject? FirstTableTile(GameObject table, string value, HashSet<GameObject>? except = null)
    {
        var name = value + "(Clone)";
        foreach (var child in table.Children)
            if (child.Name == name && !child.IsDestroyed && (except == null || !except.Contains(child))) return child;
        return null;
    }
}
