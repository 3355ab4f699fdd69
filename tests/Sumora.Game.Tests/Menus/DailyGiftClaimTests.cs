using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Storage;

namespace Sumora.Game.Tests.Menus;

public class DailyGiftClaimTests
{
    public enum Stop { BeforeTheSave, BetweenTheSaveAndThePreferences, AfterBoth }

    private sealed record DiskState(byte[]? Save, byte[]? Prefs);

    private static DiskState Read(string data) => new(ReadOrNull(SaveFile.PathIn(data)), ReadOrNull(Path.Combine(data, FilePreferences.DefaultFileName)));

    private static byte[]? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>A new game process on a data folder that holds <paramref name="disk"/>.</summary>
    private static GameHarness Start(DiskState disk)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-gift-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        if (disk.Save != null) File.WriteAllBytes(SaveFile.PathIn(data), disk.Save);
        if (disk.Prefs != null) File.WriteAllBytes(Path.Combine(data, FilePreferences.DefaultFileName), disk.Prefs);
        return new GameHarness(preferences: new FilePreferences(Path.Combine(data, FilePreferences.DefaultFileName)), folder: folder);
    }

    [Theory]
    [InlineData(Stop.BeforeTheSave)]
    [InlineData(Stop.BetweenTheSaveAndThePreferences)]
    [InlineData(Stop.AfterBoth)]
    public void A_claim_pays_once_whatever_moment_the_game_is_stopped_at(Stop stop)
    {
        DiskState before, after;
        using (var first = Start(new DiskState(null, null)))
        {
            var menu = first.OpenHome();
            Assert.True(menu.dailyGiftPanel!.ActiveSelf);
            before = Read(first.DataFolder);
            first.Click("Claim button");
            after = Read(first.DataFolder);
        }

        // What the disk holds when the process is stopped at that moment of the claim.
        var left = stop switch
        {
            Stop.BeforeTheSave => before,
            Stop.BetweenTheSaveAndThePreferences => after with { Prefs = before.Prefs },
            _ => after,
        };

        using var next = Start(left);
        var again = next.OpenHome();
        if (again.dailyGiftPanel!.ActiveSelf) next.Click("Claim button");

        Assert.Equal((9, 1, 1), (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
        Assert.False(again.dailyGiftPanel.ActiveSelf);
    }
}
