/*
 * Checks that the daily gift is paid exactly once, even if the game stops partway through a claim.
 * A claim makes three writes in a fixed order: preferences with a pending entry, the save with the
 * new stock, then preferences without the entry. One test records the disk around each write and
 * restarts the game from every recorded state; the others supply pending entries directly or block
 * the save file with a folder. The stock is read from GameController's static fields, which the
 * harness started last has filled.
 */
using Microsoft.Extensions.Logging;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.App;
using Sumora.Platform.Headless;
using Sumora.Platform.Storage;

namespace Sumora.Game.Tests.Menus;

public class DailyGiftClaimTests
{
    /// <summary>
    /// The moments of a claim in the order they happen. The theory below maps them to recorded
    /// states 0, 1, 2 and the last one.
    /// </summary>
    public enum Stop { BeforeTheFirstWrite, BetweenThePreferencesAndTheSave, BetweenTheSaveAndTheClearing, AfterAll }

    /// <summary>
    /// What the two files hold, with null for a file that does not exist. SameAs compares the
    /// bytes, because the equality a record generates would compare the arrays by reference.
    /// </summary>
    private sealed record DiskState(byte[]? Save, byte[]? Prefs)
    {
        public bool SameSave(DiskState other) => Same(Save, other.Save);
        public bool SamePrefs(DiskState other) => Same(Prefs, other.Prefs);
        public bool SameAs(DiskState other) => SameSave(other) && SamePrefs(other);
        private static bool Same(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.SequenceEqual(b);
    }

    private static string PrefsPath(string data) => Path.Combine(data, FilePreferences.DefaultFileName);

    private static DiskState Read(string data) => new(ReadOrNull(SaveFile.PathIn(data)), ReadOrNull(PrefsPath(data)));

    private static byte[]? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// The file preferences of a data folder, noting what the folder holds around each write of the
    /// preferences; with the save file's writes in between, that is every state the disk passes through.
    /// </summary>
    private sealed class DiskWatchingPreferences(string data) : IPreferences
    {
        private readonly FilePreferences _inner = new(PrefsPath(data));
        public List<DiskState> States { get; } = new();

        /// <summary>
        /// Adds a state only if it differs from the last one, so writing identical bytes again does
        /// not lengthen the list.
        /// </summary>
        public void Note()
        {
            var now = Read(data);
            if (States.Count == 0 || !States[^1].SameAs(now)) States.Add(now);
        }

        /// <summary>
        /// The save file is not watched itself. The note before the write picks up any save written
        /// since the previous call, and the note after it picks up the preferences just written. In
        /// a claim the first call yields state 1, and the second yields states 2 and 3.
        /// </summary>
        public void Save()
        {
            Note();
            _inner.Save();
            Note();
        }

        public bool HasKey(string key) => _inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
    }

    /// <summary>
    /// Returns the outer folder, while the files go into its "data" subfolder. With folderForSave
    /// set, disk.Save is ignored and a directory takes the path of the save file.
    /// </summary>
    private static string NewFolder(DiskState disk, bool folderForSave = false)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-gift-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        if (folderForSave) Directory.CreateDirectory(SaveFile.PathIn(data));
        else if (disk.Save != null) File.WriteAllBytes(SaveFile.PathIn(data), disk.Save);
        if (disk.Prefs != null) File.WriteAllBytes(PrefsPath(data), disk.Prefs);
        return folder;
    }

    /// <summary>A new game process on a data folder that holds <paramref name="disk"/>.</summary>
    /// <param name="folderForSave">A folder stands where the save file belongs, so the save can be neither read nor written.</param>
    private static GameHarness Start(DiskState disk, bool folderForSave = false)
    {
        var folder = NewFolder(disk, folderForSave);
        return new GameHarness(preferences: new FilePreferences(PrefsPath(Path.Combine(folder, "data"))), folder: folder);
    }

    /// <summary>Starts a game on <paramref name="disk"/>, claims the gift if the menu offers it, and leaves what is then on disk.</summary>
    private static DiskState StartAndClaimIfOffered(DiskState disk)
    {
        using var next = Start(disk);
        var menu = next.OpenHome();
        // From state 0 the gift is still on offer and this click pays it. From the later states
        // the start itself has to settle the claim. The disk is read before the harness is
        // disposed.
        if (menu.dailyGiftPanel!.ActiveSelf) next.Click("Claim button");
        return Read(next.DataFolder);
    }

    private static void AssertPaidOnceAndNotOffered(DiskState disk, string why)
    {
        using var again = Start(disk);
        var menu = again.OpenHome();
        Assert.False(menu.dailyGiftPanel!.ActiveSelf, why + ": the gift is offered again the same day");
        // One gift on an empty stock gives 9 coins, 1 reveal and 1 discard. A lost gift would
        // leave 0, 0, 0 and a double payment 18, 2, 2.
        Assert.Equal((9, 1, 1), (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
        Assert.False(again.Preferences.HasKey(GameController.DailyGiftPendingKey), why + ": a claim is still pending");
    }

    [Theory]
    [InlineData(Stop.BeforeTheFirstWrite)]
    [InlineData(Stop.BetweenThePreferencesAndTheSave)]
    [InlineData(Stop.BetweenTheSaveAndTheClearing)]
    [InlineData(Stop.AfterAll)]
    public void A_claim_pays_once_whatever_moment_the_game_is_stopped_at(Stop stop)
    {
        List<DiskState> states;
        var folder = NewFolder(new DiskState(null, null));
        var prefs = new DiskWatchingPreferences(Path.Combine(folder, "data"));
        using (var first = new GameHarness(preferences: prefs, folder: folder))
        {
            var menu = first.OpenHome();
            Assert.True(menu.dailyGiftPanel!.ActiveSelf);
            // Drops whatever was written while the menu opened, so that states[0] is the disk just
            // before the claim.
            prefs.States.Clear();
            prefs.Note();
            first.Click("Claim button");
            prefs.Note();
            states = prefs.States.ToList();
        }

        // What the disk holds when the process is stopped at that moment of the claim.
        var left = stop switch
        {
            Stop.BeforeTheFirstWrite => states[0],
            Stop.BetweenThePreferencesAndTheSave => states[1],
            Stop.BetweenTheSaveAndTheClearing => states[2],
            _ => states[^1],
        };

        // The restart shows whether the gift was paid; one more start shows that this has lasted.
        var afterRestart = StartAndClaimIfOffered(left);
        AssertPaidOnceAndNotOffered(afterRestart, stop.ToString());

        // The four are: untouched, entry pending, gift in the save, entry cleared. The two checks
        // below pin the order, since each compares neighbouring states and lets only one of the
        // two files change.
        Assert.True(states.Count == 4, $"The claim passed through {states.Count} states of the disk, not four.");
        Assert.True(states[1].SameSave(states[0]) && !states[1].SamePrefs(states[0]), "The preferences are not written first.");
        Assert.True(!states[2].SameSave(states[1]) && states[2].SamePrefs(states[1]), "The save is not written second.");
    }

    /// <summary>
    /// An entry reads "stock before;stock after", each as coins, reveals, discards. If the save
    /// equals the first part the gift is added, and if it equals the second the entry is merely
    /// cleared. If it matches neither, or the entry does not parse, the save is left alone, the
    /// entry is dropped and a warning is logged.
    /// </summary>
    public static TheoryData<string, string, (int, int, int), (int, int, int), LogLevel> PendingClaims => new()
    {
        // name, pending entry, stock in the save, stock after the start, level of its one log line
        { "the save has not got the gift", "0,0,0;9,1,1", (0, 0, 0), (9, 1, 1), LogLevel.Information },
        { "the save has not got the gift, from a stock", "20,2,5;29,3,6", (20, 2, 5), (29, 3, 6), LogLevel.Information },
        { "the save has the gift", "0,0,0;9,1,1", (9, 1, 1), (9, 1, 1), LogLevel.Information },
        { "the save changed since by other means", "0,0,0;9,1,1", (6, 1, 1), (6, 1, 1), LogLevel.Warning },
        { "the entry does not read", "nine coins", (4, 0, 0), (4, 0, 0), LogLevel.Warning },
        { "the entry has no stock after", "0,0,0", (0, 0, 0), (0, 0, 0), LogLevel.Warning },
    };

    [Theory]
    [MemberData(nameof(PendingClaims))]
    public void A_pending_claim_is_settled_against_the_save_as_the_game_starts(string name, string entry, (int, int, int) saved, (int, int, int) expected, LogLevel level)
    {
        // The static stock has to be set before the PlayerData is created, as that is how the
        // saved numbers get into the encoded file.
        SharedState.Reset();
        (GameController.numCoins, GameController.numReveals, GameController.numDiscards) = saved;
        var save = SaveFile.Encode(new PlayerData());
        var prefs = new MemoryPreferences();
        // The gift counts as received today, so the menu will not offer it and only the pending
        // entry can change the stock.
        PrefDates.StoreDate(prefs, GameController.DailyGiftReceivedKey, PrefDates.Today);
        prefs.SetString(GameController.DailyGiftPendingKey, entry);
        var folder = NewFolder(new DiskState(save, null));

        // Constructing the harness is enough to settle the claim; the stock, the file and the log
        // are checked before Home is opened.
        using var h = new GameHarness(preferences: prefs, folder: folder);

        Assert.Equal(expected, (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
        var onDisk = SaveFile.TryRead(SaveSystem.FilePath(h.Engine), h.Engine.LoggerFor(GetType()))!;
        Assert.Equal(expected, (onDisk.numCoins, onDisk.numReveals, onDisk.numDiscards));
        Assert.False(prefs.HasKey(GameController.DailyGiftPendingKey), name);
        Assert.Equal(level, Assert.Single(h.Logs.Lines, l => l.Category == "DailyGift").Level);
        Assert.False(h.OpenHome().dailyGiftPanel!.ActiveSelf, name);
    }

    [Fact]
    public void A_claim_whose_save_cannot_be_written_waits_for_a_start_that_can_read_the_save()
    {
        DiskState claimed;
        using (var blocked = Start(new DiskState(null, null), folderForSave: true))
        {
            blocked.OpenHome();
            blocked.Click("Claim button");
            // The gift counts in the running game at once, even though the save could not be
            // written.
            Assert.Equal(9, GameController.numCoins);
            claimed = Read(blocked.DataFolder) with { Save = null };
        }

        // Still no readable save: the claim stays pending and is not offered again.
        using (var still = Start(claimed, folderForSave: true))
        {
            Assert.False(still.OpenHome().dailyGiftPanel!.ActiveSelf);
            Assert.True(still.Preferences.HasKey(GameController.DailyGiftPendingKey));
        }

        // Without the blocking folder there is simply no save, so the stock is empty, as it was
        // before the claim, and the pending gift can be paid.
        AssertPaidOnceAndNotOffered(StartAndClaimIfOffered(claimed), "once the save can be read");
    }
}
