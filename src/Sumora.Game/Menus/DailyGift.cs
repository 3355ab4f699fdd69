using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Menus;

/// <summary>
/// The daily gift's claim, which must count once whatever moment the game is stopped at. It changes
/// two files, the save (the stock) and the preferences (the day of the claim), so it is journalled in
/// the preferences, each write of which replaces the file whole:
///   1. one write stores the day of the claim and a pending entry with the stock before and after it;
///   2. the save is written with the new stock;
///   3. one write removes the pending entry.
/// As the game starts, right after the save is loaded, a pending entry is settled against it: the
/// stock "before" means the save never got the gift, which is then applied and saved; the stock
/// "after" means it did; any other stock was written by something else since, and nothing is paid.
/// </summary>
public static class DailyGift
{
    private readonly record struct Stock(int Coins, int Reveals, int Discards)
    {
        public static Stock Current => new(GameController.numCoins, GameController.numReveals, GameController.numDiscards);

        public Stock WithGift => new(Coins + MainMenu.GiftCoins, Reveals + MainMenu.GiftReveals, Discards + MainMenu.GiftDiscards);

        public void Apply() => (GameController.numCoins, GameController.numReveals, GameController.numDiscards) = (Coins, Reveals, Discards);

        public override string ToString() => string.Join(",", new[] { Coins, Reveals, Discards }.Select(n => n.ToString(CultureInfo.InvariantCulture)));

        public static bool TryParse(string text, out Stock stock)
        {
            stock = default;
            var parts = text.Split(',');
            if (parts.Length != 3) return false;
            var n = new int[3];
            for (var i = 0; i < 3; i++)
                if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return false;
            stock = new(n[0], n[1], n[2]);
            return true;
        }
    }

    // The pending entry reads "coins,reveals,discards;coins,reveals,discards": before, then after.
    private static string Entry(Stock before, Stock after) => before + ";" + after;

    private static bool TryReadEntry(string text, out Stock before, out Stock after)
    {
        before = after = default;
        var halves = text.Split(';');
        return halves.Length == 2 && Stock.TryParse(halves[0], out before) && Stock.TryParse(halves[1], out after);
    }

    /// <summary>Adds the gift to the stock and records the claim of <paramref name="today"/>.</summary>
    public static void Claim(Engine e, DateTime today)
    {
        var prefs = e.Preferences;
        var before = Stock.Current;
        var after = before.WithGift;
        PrefDates.StoreDate(prefs, GameController.DailyGiftReceivedKey, today);
        prefs.SetString(GameController.DailyGiftPendingKey, Entry(before, after));
        prefs.Save();
        after.Apply();
        // A save that did not reach the disk leaves the entry for the next start to settle.
        if (!SaveSystem.SavePlayer(e)) return;
        prefs.DeleteKey(GameController.DailyGiftPendingKey);
        prefs.Save();
    }

    /// <summary>Settles a claim left pending by a game that stopped during it; to run once the save is loaded.</summary>
    public static void Settle(Engine e, ILogger log)
    {
        var prefs = e.Preferences;
        var key = GameController.DailyGiftPendingKey;
        if (!prefs.HasKey(key)) return;
        if (SaveSystem.SavingBlockedBecause(e) != null)
        {
            log.LogWarning("A daily gift claim is pending, but the save file cannot be read; the claim is settled at a start that can read it.");
            return;
        }
        var text = prefs.GetString(key, "");
        var now = Stock.Current;
        if (!TryReadEntry(text, out var before, out var after))
            log.LogWarning("The pending daily gift claim under {Key} cannot be read ('{Text}'); it is dropped without paying.", key, text.Length <= 40 ? text : text[..40] + "…");
        else if (now == before)
        {
            after.Apply();
            if (!SaveSystem.SavePlayer(e)) return;
            log.LogInformation("A daily gift claim was stopped before its save; the gift is saved now, for a stock of {Stock}.", after);
        }
        else if (now == after)
            log.LogInformation("A daily gift claim was stopped after its save, which holds the gift already ({Stock}).", after);
        else
            log.LogWarning("A daily gift claim was pending, but the save holds a stock of {Stock}, neither {Before} before the gift nor {After} after it; it is dropped without paying.", now, before, after);
        prefs.DeleteKey(key);
        prefs.Save();
    }
}
