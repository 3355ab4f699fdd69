/*
 * Fetches eight score lists from PlayFab, keeps them in static slots and fills a container with
 * rows for each. LoadLeaderboards sends the requests; each goes through Request and a named
 * handler into Receive, which stores the list and adds its rows. A board number from 1 to 8 ties
 * together the entry in BoardTable, the slot, the container and the panel. Update shows the panel
 * whose slot is the same object as currentLeaderboard. Rows are only added here, so Reload empties
 * the containers before it calls LoadLeaderboards.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.Online;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Net;
using Sumora.Platform.Online;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The leaderboards panel: eight boards fetched from the backend (per mode, weekly and all-time,
/// among friends and globally, up to 100 rows around the player), one shown at a time, picked by
/// the mode and board buttons; the weekly countdown, the reload button, the updating indicator and
/// the friend invitation. The eight received lists are class-wide and outlive the panel; whether a
/// board is the one shown is decided by list identity, never by content.
/// </summary>
public sealed partial class LeaderBoard : Component
{
    public const int MaxRows = 100;
    public const int RowPictureSide = 128;
    public const string ReloadingTrigger = "reloading";
    public const string InviteMessage = "Checkout this cool Math Game";
    public const string RowTemplate = "Prefabs/LeaderboardListing";

    /// <summary>
    /// Each slot needs a list object of its own, even when empty: sharing one would make several
    /// boards count as the one shown.
    /// </summary>
    public static List<PlayerLeaderboardEntry> globalNumbersWeekly = new(), friendsNumbersWeekly = new(),
        friendsNumbersAlltime = new(), globalNumbersAlltime = new(), globalSignsWeekly = new(),
        friendsSignsWeekly = new(), friendsSignsAlltime = new(), globalSignsAlltime = new();
    /// <summary>
    /// Refers to the very list in a slot, not a copy. At first it matches no slot, so no board
    /// panel is shown until SetLeaderboard picks one.
    /// </summary>
    public static List<PlayerLeaderboardEntry> currentLeaderboard = new();
    public static bool leaderboardsLoaded;

    public Button? numbersBoardBtn, signsBoardBtn;
    public string listingPrefab = RowTemplate;
    public Label? weeklyCountdownText;
    /// <summary>
    /// MinValue means no reset moment has come yet; the time remaining is then negative and Update
    /// leaves the countdown text alone.
    /// </summary>
    public DateTime weeklyResetTime = DateTime.MinValue;
    public TimeSpan weeklyTimeRemaining;
    public AudioSource? btnSound;
    public GameObject? updatingBoard;
    public Button? fWeeklyBtn, fAlltimeBtn, gWeeklyBtn, gAlltimeBtn;
    public Label? leaderboardName, mainLeaderboardName;
    public string currentMainBoard = GameController.NumbersMode;
    public GameObject? invitePrompt;
    public GameObject? numbersGlobalWeeklyBoard, numbersFriendsWeeklyBoard, numbersFriendsAlltimeBoard, numbersGlobalAlltimeBoard,
        signsGlobalWeeklyBoard, signsFriendsWeeklyBoard, signsFriendsAlltimeBoard, signsGlobalAlltimeBoard;
    /// <summary>
    /// Rows go in here, while the board objects above are what Update shows and hides. RevealOwnRow
    /// expects the ScrollView on a container's parent.
    /// </summary>
    public GameObject? ngwListingContainer, nfwListingContainer, nfaListingContainer, ngaListingContainer,
        sgwListingContainer, sfwListingContainer, sfaListingContainer, sgaListingContainer;
    public Animator? reloadAnimation;
    public Button? reloadBtn;
    /// <summary>The moment the countdown counts from; the system clock unless a test sets it.</summary>
    public Func<DateTimeOffset> clock = () => DateTimeOffset.UtcNow;

    /// <summary>
    /// The last whole second written to the countdown. The starting value can equal no real
    /// countdown, so the first one is always written.
    /// </summary>
    private long _shownSeconds = long.MinValue;
    /// <summary>
    /// Set by FriendsChanged and used up in OnEnable, so several changes while the panel is hidden
    /// cost one reload.
    /// </summary>
    private bool _friendsChanged;

    /// <summary>Puts the class-wide boards back to their first state: for tests, and when the player logs out.</summary>
    public static void ForgetBoards()
    {
        globalNumbersWeekly = new(); friendsNumbersWeekly = new(); friendsNumbersAlltime = new(); globalNumbersAlltime = new();
        globalSignsWeekly = new(); friendsSignsWeekly = new(); friendsSignsAlltime = new(); globalSignsAlltime = new();
        // A new list that is in no slot, so no board counts as shown after this.
        currentLeaderboard = new();
        leaderboardsLoaded = false;
        NextToBeat.ForgetBoard();
    }

    protected override void Start()
    {
        btnSound = GetComponent<AudioSource>();
        reloadAnimation = reloadBtn?.GetComponent<Animator>();
        LoadPlayerData.LoadPlayer(Engine);
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    // ---------------------------------------------------------------- the eight boards

    public static List<PlayerLeaderboardEntry> Slot(int board) => board switch
    {
        1 => globalNumbersWeekly, 2 => friendsNumbersWeekly, 3 => friendsNumbersAlltime, 4 => globalNumbersAlltime,
        5 => globalSignsWeekly, 6 => friendsSignsWeekly, 7 => friendsSignsAlltime, _ => globalSignsAlltime,
    };

    /// <summary>
    /// The numbers must match those in Slot. The reference is replaced, so a board that was current
    /// stops being so until SetLeaderboard picks it again; Receive sees to that for board 2.
    /// </summary>
    private static void Store(int board, List<PlayerLeaderboardEntry> list)
    {
        switch (board)
        {
            case 1: globalNumbersWeekly = list; break;
            case 2: friendsNumbersWeekly = list; break;
            case 3: friendsNumbersAlltime = list; break;
            case 4: globalNumbersAlltime = list; break;
            case 5: globalSignsWeekly = list; break;
            case 6: friendsSignsWeekly = list; break;
            case 7: friendsSignsAlltime = list; break;
            default: globalSignsAlltime = list; break;
        }
    }

    public GameObject? Container(int board) => board switch
    {
        1 => ngwListingContainer, 2 => nfwListingContainer, 3 => nfaListingContainer, 4 => ngaListingContainer,
        5 => sgwListingContainer, 6 => sfwListingContainer, 7 => sfaListingContainer, _ => sgaListingContainer,
    };

    public GameObject? BoardPanel(int board) => board switch
    {
        1 => numbersGlobalWeeklyBoard, 2 => numbersFriendsWeeklyBoard, 3 => numbersFriendsAlltimeBoard, 4 => numbersGlobalAlltimeBoard,
        5 => signsGlobalWeeklyBoard, 6 => signsFriendsWeeklyBoard, 7 => signsFriendsAlltimeBoard, _ => signsGlobalAlltimeBoard,
    };

    /// <summary>The eight requests in table order, none waiting for another; the first shows the updating indicator.</summary>
    public void LoadLeaderboards()
    {
        GetWeeklyGlobalNumbersLeaderboard();
        GetWeeklyFriendsNumbersLeaderboard();
        GetAlltimeFriendsNumbersLeaderboard();
        GetAlltimeGlobalNumbersLeaderboard();
        GetWeeklyGlobalSignsLeaderboard();
        GetWeeklyFriendsSignsLeaderboard();
        GetAlltimeFriendsSignsLeaderboard();
        GetAlltimeGlobalSignsLeaderboard();
    }

    private static PlayerProfileViewConstraints Constraints => new() { ShowAvatarUrl = true, ShowDisplayName = true };

    /// <summary>
    /// Takes a board from 1 to 8; the table counts from 0, so board 3 reads Boards[2]. Friends and
    /// global boards differ only in the call made: both give the same result type and share one
    /// error handler.
    /// </summary>
    private void Request(int board, Action<GetLeaderboardAroundPlayerResult> handler)
    {
        // Receive hides the indicator again when board 8 answers.
        if (board == 1) updatingBoard?.SetActive(true);
        var spec = BoardTable.Boards[board - 1];
        var client = PlayFabClient.For(Engine);
        if (spec.Friends)
            client.GetFriendLeaderboardAroundPlayer(new GetFriendLeaderboardAroundPlayerRequest
            {
                StatisticName = spec.Statistic,
                MaxResultsCount = MaxRows,
                ProfileConstraints = Constraints,
            }, handler, OnErrorLeaderboard);
        else
            client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
            {
                StatisticName = spec.Statistic,
                MaxResultsCount = MaxRows,
                ProfileConstraints = Constraints,
            }, handler, OnErrorLeaderboard);
    }

    /// <summary>
    /// The number here and the one in the handler of the same name must agree: an answer is filed
    /// by its handler's number, not by anything in the result.
    /// </summary>
    public void GetWeeklyGlobalNumbersLeaderboard() => Request(1, OnGetWeeklyGlobalNumbersLeaderboard);
    public void GetWeeklyFriendsNumbersLeaderboard() => Request(2, OnGetWeeklyFriendsNumbersLeaderboard);
    public void GetAlltimeFriendsNumbersLeaderboard() => Request(3, OnGetAlltimeFriendsNumbersLeaderboard);
    public void GetAlltimeGlobalNumbersLeaderboard() => Request(4, OnGetAlltimeGlobalNumbersLeaderboard);
    public void GetWeeklyGlobalSignsLeaderboard() => Request(5, OnGetWeeklyGlobalSignsLeaderboard);
    public void GetWeeklyFriendsSignsLeaderboard() => Request(6, OnGetWeeklyFriendsSignsLeaderboard);
    public void GetAlltimeFriendsSignsLeaderboard() => Request(7, OnGetAlltimeFriendsSignsLeaderboard);
    public void GetAlltimeGlobalSignsLeaderboard() => Request(8, OnGetAlltimeGlobalSignsLeaderboard);

    public void OnGetWeeklyGlobalNumbersLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(1, result);
    public void OnGetWeeklyFriendsNumbersLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(2, result);
    public void OnGetAlltimeFriendsNumbersLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(3, result);
    public void OnGetAlltimeGlobalNumbersLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(4, result);
    public void OnGetWeeklyGlobalSignsLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(5, result);
    public void OnGetWeeklyFriendsSignsLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(6, result);
    public void OnGetAlltimeFriendsSignsLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(7, result);
    public void OnGetAlltimeGlobalSignsLeaderboard(GetLeaderboardAroundPlayerResult result) => Receive(8, result);

    /// <summary>
    /// A failed board is only logged, and its slot keeps the list it had.
    /// </summary>
    public void OnErrorLeaderboard(PlayFabError error) => Log.LogError("A leaderboard could not be loaded: {Report}", error.GenerateErrorReport());

    /// <summary>
    /// The common end of all eight requests. Answers may come in any order, so each step depends on
    /// the board number and not on what has arrived before.
    /// </summary>
    private void Receive(int board, GetLeaderboardAroundPlayerResult result)
    {
        // The panel can be gone by the time an answer comes; its labels and containers must not be
        // touched then.
        if (IsDestroyed) return;
        var spec = BoardTable.Boards[board - 1];
        // A weekly answer without a reset moment keeps the one already known.
        if (spec.Weekly && result.NextReset is { } reset) weeklyResetTime = reset;
        // No list in the answer counts as an empty board, so a slot does not become null.
        var list = result.Leaderboard ?? new List<PlayerLeaderboardEntry>();
        // Has to come before SetMainLeaderBoard below, which makes whatever is in the slot the
        // current list.
        Store(board, list);
        // Lets OnEnable reload after a change of friends; before this, such a change starts no
        // extra reading.
        if (board is 4 or 8) leaderboardsLoaded = true;
        // Board 2 is the friends' weekly numbers board, the one SetMainLeaderBoard ends on for
        // this mode. Its answer therefore opens that board, after every reload too.
        if (board == 2)
        {
            CheckInvitePrompt();
            SetMainLeaderBoard(GameController.NumbersMode);
        }
        var container = Container(board);
        if (container != null)
        {
            UpdateLeaderboard(container, list);
            // For board 2, SetLeaderboard has already tried this, but before the new rows were
            // there, so it is done again now that they are.
            if (ReferenceEquals(currentLeaderboard, list)) RevealOwnRow(container);
        }
        if (board == 8)
        {
            updatingBoard?.SetActive(false);
            reloadAnimation?.ResetTrigger(ReloadingTrigger);
        }
    }

    /// <summary>Adds one row per entry, in list order, after whatever the container already holds.</summary>
    public void UpdateLeaderboard(GameObject listingContainer, List<PlayerLeaderboardEntry> leaderboard)
    {
        foreach (var entry in leaderboard)
        {
            if (entry == null) continue;
            var row = Engine.Instantiate(listingPrefab, listingContainer);
            var listing = row?.GetComponent<LeaderboardListing>();
            if (listing == null) continue;
            // A missing name becomes an empty text, and a long one is cut to the bound for names.
            SetText(listing.playerNameText, TextBound.Cut(entry.DisplayName ?? "", TextBound.Name));
            SetText(listing.ptsText, entry.StatValue.ToString(CultureInfo.InvariantCulture));
            if (listing.avatarRing != null)
            {
                // No colour means no ring for this position, so the ring's object is switched off
                // instead of keeping the template's state.
                var ring = LeaderboardRules.RingColour(entry.Position);
                if (ring is { } colour) listing.avatarRing.OutlineColor = colour;
                listing.avatarRing.GameObject.SetActive(ring != null);
            }
            // Positions count from 0, so 0 is shown as 1. Widening to long first keeps the largest
            // int from wrapping round: 2147483647 gives 2147483648.
            SetText(listing.playerPositionText, ((long)entry.Position + 1).ToString(CultureInfo.InvariantCulture));
            if (entry.Profile?.AvatarUrl is { Length: > 0 } url && listing.playerAvatar != null) SetPlayerAvatar(url, listing.playerAvatar);
            // Marks the player's own row; RevealOwnRow later finds the row by this indicator being
            // active.
            listing.playerIndicator?.SetActive(entry.PlayFabId == PlayFabController.playfabId);
        }
    }

    /// <summary>
    /// Downloads a row's picture (once per address, see <see cref="PictureCache"/>) and shows it if
    /// the row is still there. Only pictures of the identity provider this game uses are fetched:
    /// the address is set by each player, and fetching any address would let a player make everyone
    /// who opens the boards call a server of their choosing.
    /// </summary>
    public void SetPlayerAvatar(string imageUrl, Image playerAvatar)
    {
        // A refused address leaves the row with the picture it was made with.
        if (!FromIdentityProvider(Engine, imageUrl))
        {
            Log.LogDebug("A row's picture is not from the identity provider; it is not fetched.");
            return;
        }
        var log = Log;
        PictureCache.For(Engine).Fetch(imageUrl, RowPictureSide).OnComplete(r =>
        {
            if (r.Texture == null) { log.LogWarning("A row's picture could not be loaded: {Error}", r.Error); return; }
            // A reload may have destroyed the row while the picture was on its way.
            if (playerAvatar.IsDestroyed) return;
            playerAvatar.Texture = r.Texture;
            playerAvatar.Color = Rgba.White;
        });
    }

    /// <summary>
    /// Compares scheme, host and port with the configured provider address and ignores the path.
    /// The whole host must match, apart from letter case, so a subdomain is refused. A port left
    /// out counts as the scheme's default: https without a port equals https with 443.
    /// FriendsPanel.Person applies the same test to friends' pictures.
    /// </summary>
    public static bool FromIdentityProvider(Engine engine, string url)
    {
        var graph = engine.Settings.GetString(ServiceAddresses.GraphApiBaseUrl).Trim();
        // An address that is not a complete absolute one, on either side, gives false; with an
        // empty setting no picture is fetched at all.
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && Uri.TryCreate(graph, UriKind.Absolute, out var g)
            && u.Scheme == g.Scheme && string.Equals(u.Host, g.Host, StringComparison.OrdinalIgnoreCase) && u.Port == g.Port;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
