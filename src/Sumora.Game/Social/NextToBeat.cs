using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.Online;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Net;
using Sumora.Platform.Rendering;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The "Next to beat" card of a ranked run: whom the run is chasing and the points still needed to
/// pass them. A logged-in player chases the rows of a board received by the leaderboards: the first
/// board of the mode's chain (friends all-time, global weekly, global all-time) that has two rows
/// or more; otherwise, and for a player not logged in, the card shows the distance to the player's
/// own saved record.
///
/// The index names the row being chased. Set-up puts it on the player's own row, and every board
/// the chase moves on to is looked up the same way (the lowest row when the player's own is not on
/// it). From there it only moves up: a row the run's points reach counts as passed and the index
/// goes to the row above, one row a frame. Passing the top of a board moves the chase on along the
/// chain, as does an index past its end; at the end of the chain the run is setting a new record.
/// The index is never read outside the board.
/// </summary>
public sealed class NextToBeat : Component
{
    public const string AllTimeBest = "All-time best";
    public const string WeeklyBest = "Weekly best";
    public const string SettingNewRecord = "Setting new record";
    public const string ToNewRecord = "To new record";
    public const int PictureSide = 128;

    public Label? playerNameText;
    public Label? ptsShortText;
    public int targetPts;
    public Image? playerAvatar;
    public bool avatarDownloadStarted;
    public int nextPlayerInd;
    public int currentScore;
    /// <summary>The card's passing animation; none where the scene gives none.</summary>
    public PassedPlayers? passedPlayers;

    /// <summary>The board being chased; an empty list of its own until a run picks one.</summary>
    public static List<PlayerLeaderboardEntry> leaderboard = new();
    public static PlayerLeaderboardEntry? nextPlayer;

    private const string OwnKey = "\u0001own", EndKey = "\u0001end", LocalKey = "\u0001local";

    private bool _placeOnBoard, _countPasses;
    private string? _shownKey, _pictureKey, _pictureUrl;
    private readonly List<string> _passed = new();
    private Texture? _startPicture;
    private Rgba _startColour;

    /// <summary>Back to no board, as at start-up; for tests and for a player who logs out.</summary>
    public static void ForgetBoard()
    {
        leaderboard = new();
        nextPlayer = null;
    }

    /// <summary>The three boards a mode's chase walks, each with the record label set-up shows for it; null for another mode.</summary>
    public static (List<PlayerLeaderboardEntry> Board, string Label)[]? Chain(string? mode) => mode switch
    {
        GameController.NumbersMode => [(LeaderBoard.friendsNumbersAlltime, AllTimeBest), (LeaderBoard.globalNumbersWeekly, WeeklyBest), (LeaderBoard.globalNumbersAlltime, AllTimeBest)],
        GameController.SignsMode => [(LeaderBoard.friendsSignsAlltime, AllTimeBest), (LeaderBoard.globalSignsWeekly, WeeklyBest), (LeaderBoard.globalSignsAlltime, AllTimeBest)],
        _ => null,
    };

    protected override void Start()
    {
        if (playerAvatar != null)
        {
            _startPicture = playerAvatar.Texture;
            _startColour = playerAvatar.Color;
        }
        if (!PlayFabController.isLoggedIn) return;
        var chain = Chain(GameController.gameMode);
        if (chain == null) return;
        var chosen = Array.FindIndex(chain, c => c.Board.Count >= 2);
        if (chosen < 0)
        {
            // No board to chase: the own record, as the card shows it for a player not logged in. A
            // board kept from an earlier run may be another mode's or another account's.
            leaderboard = new();
            return;
        }
        leaderboard = chain[chosen].Board;
        var found = false;
        for (int i = 0; i < leaderboard.Count; i++)
        {
            var entry = leaderboard[i];
            if (entry == null || entry.PlayFabId != PlayFabController.playfabId) continue;
            targetPts = entry.StatValue >= 1 ? entry.StatValue : 0;
            SetText(playerNameText, entry.StatValue >= 1 ? chain[chosen].Label : SettingNewRecord);
            SetText(ptsShortText, Num(targetPts));
            nextPlayerInd = i;
            found = true;
        }
        _placeOnBoard = !found;
    }

    protected override void Update()
    {
        currentScore = GameController.IsNumbersMode ? GameController.currNumbersPts : GameController.currSignsPts;
        if (!PlayFabController.isLoggedIn)
        {
            SetUpBeatLocal();
            return;
        }
        if (leaderboard.Count < 2) SetUpBeatLocal();
        else Chase();
        ChainCheck();
    }

    private void Chase()
    {
        if (_placeOnBoard)
        {
            nextPlayerInd = OwnRow(leaderboard) ?? leaderboard.Count - 1;
            _placeOnBoard = false;
            _countPasses = false;
        }
        if (nextPlayerInd < 0 || nextPlayerInd >= leaderboard.Count) return;
        nextPlayer = leaderboard[nextPlayerInd];
        if (nextPlayer == null)
        {
            nextPlayerInd -= 1;
            return;
        }
        targetPts = nextPlayer.StatValue;
        var own = nextPlayer.PlayFabId == PlayFabController.playfabId;
        if (currentScore < targetPts)
        {
            if (own)
            {
                Shown(OwnKey, SettingNewRecord);
                WantPicture(OwnKey, FacebookScript.fb?.avatarUrl);
            }
            else
            {
                var key = nextPlayer.PlayFabId ?? "";
                Shown(key, TextBound.Cut(nextPlayer.DisplayName ?? "", TextBound.Name));
                WantPicture(key, nextPlayer.Profile?.AvatarUrl);
            }
            SetText(ptsShortText, Num(targetPts - currentScore));
            _countPasses = true;
        }
        else
        {
            if (!own && _countPasses) _passed.Add(TextBound.Cut(nextPlayer.DisplayName ?? "", TextBound.Name));
            nextPlayerInd -= 1;
        }
    }

    /// <summary>The index outside the board (past its last row, or above its top once the run passed it): on along the chain.</summary>
    private void ChainCheck()
    {
        if (nextPlayerInd >= 0 && nextPlayerInd <= leaderboard.Count - 1) return;
        var chain = Chain(GameController.gameMode);
        if (chain == null) return;
        if (ReferenceEquals(leaderboard, chain[0].Board)) { MoveTo(chain[1].Board); return; }
        if (ReferenceEquals(leaderboard, chain[1].Board)) { MoveTo(chain[2].Board); return; }
        if (!ReferenceEquals(leaderboard, chain[2].Board)) return;
        Shown(EndKey, SettingNewRecord);
        SetText(ptsShortText, Num(currentScore));
        WantPicture(OwnKey, FacebookScript.fb?.avatarUrl);
    }

    private void MoveTo(List<PlayerLeaderboardEntry> board)
    {
        leaderboard = board;
        _placeOnBoard = true;
    }

    private static int? OwnRow(List<PlayerLeaderboardEntry> board)
    {
        for (int i = 0; i < board.Count; i++)
            if (board[i]?.PlayFabId == PlayFabController.playfabId) return i;
        return null;
    }

    /// <summary>The distance to the player's own saved record for the mode, or the run's points once it is reached.</summary>
    public void SetUpBeatLocal()
    {
        targetPts = GameController.gameMode switch
        {
            GameController.NumbersMode => GameController.numbersPts >= 1 ? GameController.numbersPts : GameController.currNumbersPts,
            GameController.SignsMode => GameController.signsPts >= 1 ? GameController.signsPts : GameController.currSignsPts,
            _ => targetPts,
        };
        var difference = targetPts - currentScore;
        if (difference > 0)
        {
            Shown(LocalKey, ToNewRecord);
            SetText(ptsShortText, Num(difference));
        }
        else
        {
            Shown(LocalKey, SettingNewRecord);
            SetText(ptsShortText, Num(currentScore));
        }
    }

    /// <summary>
    /// The name label for the target <paramref name="key"/>; a change of target after passes plays the
    /// card's passing animation first, while the card still shows the one passed.
    /// </summary>
    private void Shown(string key, string name)
    {
        if (key != _shownKey)
        {
            if (_passed.Count > 0 && _shownKey != null) passedPlayers?.Play(_passed);
            _passed.Clear();
            _shownKey = key;
        }
        SetText(playerNameText, name);
    }

    /// <summary>The picture of the target: fetched once for each target that comes, the card's own picture meanwhile.</summary>
    private void WantPicture(string key, string? url)
    {
        if (key != _pictureKey)
        {
            _pictureKey = key;
            avatarDownloadStarted = false;
            _pictureUrl = null;
            if (playerAvatar != null)
            {
                playerAvatar.Texture = _startPicture;
                playerAvatar.Color = _startColour;
            }
        }
        if (avatarDownloadStarted || string.IsNullOrEmpty(url) || playerAvatar == null) return;
        StartRoutine(SetPlayerAvatar(url, playerAvatar));
    }

    /// <summary>
    /// Downloads a picture (kept by the picture cache) and shows it, unless the target changed in the
    /// meantime. Only pictures of the identity provider are fetched, as for the boards' rows.
    /// </summary>
    public IEnumerator SetPlayerAvatar(string imageUrl, Image playerAvatar)
    {
        avatarDownloadStarted = true;
        _pictureUrl = imageUrl;
        if (!LeaderBoard.FromIdentityProvider(Engine, imageUrl))
        {
            Log.LogDebug("A picture is not from the identity provider; it is not fetched.");
            yield break;
        }
        var request = PictureCache.For(Engine).Fetch(imageUrl, PictureSide);
        yield return request;
        if (request.Texture == null)
        {
            Log.LogWarning("A picture of the next player could not be loaded: {Error}", request.Error);
            yield break;
        }
        if (playerAvatar.IsDestroyed || _pictureUrl != imageUrl) yield break;
        playerAvatar.Texture = request.Texture;
        playerAvatar.Color = Rgba.White;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
