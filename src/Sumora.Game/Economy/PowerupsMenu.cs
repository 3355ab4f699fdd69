using System.Globalization;
using Sumora.Game.Play;
using Sumora.Game.Scenes;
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

    private static bool Numbers => GameController.IsNumbersMode;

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
        _shownPasses.Show(passesText, passes);
        _shownReveals.Show(revealsText, GameController.numReveals);
        _shownDiscards.Show(discardsText, GameController.numDiscards);
    }

    private ShownNumber _shownPasses, _shownReveals, _shownDiscards;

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
            var i = IndexOfTile(solution, tile);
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
        solnNumbers = Gameplay.currentCode?.OperandTexts.ToList() ?? new();
    }

    public void GenSolutionSignList()
    {
        if (Gameplay.currentCode is { } code) solnSigns.AddRange(SignWords(code));
    }

    /// <summary>The words of a problem code's signs in order, as its sign tiles are named: "a + b * c" gives plus, times.</summary>
    public static IEnumerable<string> SignWords(ProblemCode code) => code.Signs.Select(s => s.Word);

    private static void EmptyFilledSlots()
    {
        foreach (var slot in Gameplay.filledSlots.ToArray())
        {
            if (slot.IsDestroyed || slot.ChildCount == 0) continue;
            slot.GetChild(0).GetComponent<TileScript>()?.ResetPosition();
        }
    }

    /// <summary>The first child of the table, in child order, that is a copy of the template named <paramref name="value"/>.</summary>
    private static GameObject? FirstTableTile(GameObject table, string value, HashSet<GameObject>? except = null)
    {
        foreach (var child in table.Children)
            if (IsCopyOf(child, value) && !child.IsDestroyed && (except == null || !except.Contains(child))) return child;
        return null;
    }

    /// <summary>The index of the first solution entry the tile is a copy of, or -1.</summary>
    private static int IndexOfTile(List<string> solution, GameObject tile)
    {
        for (var i = 0; i < solution.Count; i++)
            if (IsCopyOf(tile, solution[i])) return i;
        return -1;
    }

    private static bool IsCopyOf(GameObject tile, string templateName) =>
        CopyName.TemplateOf(tile.Name).SequenceEqual(templateName);
}
