using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Ads;

/// <summary>
/// A shown house ad: a modal layer over everything (drawn and hit before any other object, kept
/// across scene loads) that dims the game and catches every press, with a card in the ad's own
/// colours carrying its title, its text and a countdown.
/// A rewarded ad reports its impression, counts down its duration, then claims the reward from
/// the server and pays it only when the server confirms; it can be closed at any time, and a close
/// before the confirmation pays nothing. An interstitial can be closed once its countdown ends.
/// While it shows, the game behind it is paused (<see cref="Engine.CoverGame"/>), as a phone pauses
/// an app under a full-screen ad; the countdown runs on unscaled time, so it is not paused with it.
/// The game is resumed before the ad reports Closed, so what the game does on the close runs live.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int OverlaySortOrder = int.MaxValue - 1000;
    public const int MaxRewardClaims = 6;
    public const string ObjectName = "HouseAdOverlay";

    public enum Phase { Starting, Counting, Claiming, Rewarded, Closable, Failed }

    private HouseAdNetwork _network = null!;
    private HouseAd _ad = null!;
    private bool _rewarded;
    private Action? _onReward;
    private Action? _onClosed;
    private float _duration;
    private float _remaining;
    private float _retryIn = -1;
    private int _claims;
    private bool _closed;
    private IDisposable? _cover;

    private Label _title = null!, _text = null!, _seconds = null!, _status = null!, _closeCaption = null!;
    private GameObject _disc = null!, _progressFill = null!, _closeButton = null!;
    private Image _closeFill = null!;
    private float _trackWidth;
    private Rgba _accent, _foreground, _background;

    public Phase State { get; private set; } = Phase.Starting;
    public HouseAd Ad => _ad;
    public bool IsRewarded => _rewarded;
    /// <summary>The close control; shown whenever the ad may be closed.</summary>
    public GameObject CloseButton => _closeButton;
    public string StatusText => _status.Text;
    public float SecondsLeft => Math.Max(0, _remaining);

    internal static HouseAdOverlay Open(Engine engine, HouseAdNetwork network, HouseAd ad, bool rewarded, Action? onReward, Action? onClosed)
    {
        var root = engine.CreateObject(ObjectName);
        root.Transform.Stretch();
        root.SortOrder = OverlaySortOrder;
        root.DrawOnTop = true;
        engine.KeepAcrossScenes(root);
        // The game behind the ad hears no keys either while it shows.
        engine.KeyboardOwner = root;
        var cover = engine.CoverGame(root);
        var overlay = new HouseAdOverlay
        {
            _network = network,
            _ad = ad,
            _rewarded = rewarded,
            _onReward = onReward,
            _onClosed = onClosed,
            _cover = cover,
        };
        overlay.Build(engine, root);
        root.AddComponent(overlay);
        // Esc closes the ad only when its close control shows.
        root.AddComponent<FocusScope>().Cancel = overlay.Close;
        return overlay;
    }

    private void Build(Engine e, GameObject root)
    {
        _background = Colour(_ad.Background, Theme.Panel);
        _foreground = Colour(_ad.Foreground, Theme.Ink);
        _accent = Colour(_ad.Accent, Theme.Accent);

        var scrim = root.AddComponent<Image>();
        scrim.Color = new Rgba(30, 30, 50, 170);
        scrim.RaycastTarget = true;

        const float cardW = 900, cardH = 1320;
        var card = Box(e, root, "Card", 0, (e.CanvasSize.Y - cardH) / 2, cardW, cardH);
        var cardFill = card.AddComponent<Image>();
        cardFill.Color = _background;
        cardFill.CornerRadius = Theme.PanelRadius + 8;
        cardFill.DropShadow = true;
        cardFill.RaycastTarget = true;

        var badge = Box(e, card, "Badge", -cardW / 2 + 110, 44, 140, 64);
        Fill(badge, _accent, 32);
        Text(e, badge, "Caption", _rewarded ? "Reward" : "Ad", 36, _background, bold: true);
        if (!_rewarded)
        {
            var tag = Text(e, Box(e, card, "Tag", cardW / 2 - 200, 44, 300, 64), "Caption", "Sumora house ad", 34, _foreground.WithAlpha(0.6f));
            tag.HorizontalAlignment = HorizontalAlignment.Right;
        }

        _title = Text(e, Box(e, card, "Title", 0, 140, cardW - 120, 240), "Text", _ad.Title, Theme.HeadingSize, _foreground, bold: true);
        _text = Text(e, Box(e, card, "Body", 0, 390, cardW - 140, 320), "Text", _ad.Text, Theme.BodySize, _foreground);

        _disc = Box(e, card, "Countdown", 0, 750, 220, 220);
        Fill(_disc, _accent, 110).DropShadow = true;
        _seconds = Text(e, _disc, "Seconds", "", 110, _background, bold: true);

        _trackWidth = cardW - 200;
        var track = Box(e, card, "Progress", 0, 1010, _trackWidth, 24);
        Fill(track, _foreground.WithAlpha(0.15f), 12);
        _progressFill = e.CreateObject("Fill", track);
        var t = _progressFill.Transform;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0, 0.5f);
        t.SizeDelta = new Vector2(0, 0);
        Fill(_progressFill, _accent, 12);

        _status = Text(e, Box(e, card, "Status", 0, 1050, cardW - 120, 80), "Text", "", 40, _foreground.WithAlpha(0.8f));

        _closeButton = Box(e, card, "Close", 0, 1160, 560, 120);
        _closeFill = Fill(_closeButton, _foreground, Theme.ButtonRadius(120));
        _closeFill.DropShadow = true;
        var button = _closeButton.AddComponent<Button>();
        button.OnClick.AddListener(Close);
        _closeCaption = Text(e, _closeButton, "Caption", "Close", Theme.BodySize, _background, bold: true);
        Show(Phase.Starting);
    }

    protected internal override void Start()
    {
        _network.ReportImpression(_ad.Id, _ =>
        {
            if (_closed) return;
            _duration = Math.Max(0, _rewarded ? _ad.DurationSeconds : _ad.ClosableAfterSeconds);
            _remaining = _duration;
            Show(_duration > 0 ? Phase.Counting : _rewarded ? Phase.Claiming : Phase.Closable);
            if (State == Phase.Claiming) Claim();
        }, reason =>
        {
            if (_closed) return;
            Log.LogWarning("The house ad could not be shown: {Reason}", reason);
            Show(_rewarded ? Phase.Failed : Phase.Closable);
        });
    }

    protected internal override void Update()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        if (State == Phase.Counting)
        {
            _remaining -= dt;
            if (_remaining <= 0)
            {
                _remaining = 0;
                if (_rewarded) { Show(Phase.Claiming); Claim(); }
                else Show(Phase.Closable);
            }
        }
        else if (State == Phase.Claiming && _retryIn >= 0)
        {
            _retryIn -= dt;
            if (_retryIn < 0) Claim();
        }
        // Both count by the frame's step, so the frames keep coming while they count.
        if (State == Phase.Counting || (State == Phase.Claiming && _retryIn >= 0)) Engine.RequestFrame();
        Refresh();
    }

    private void Claim()
    {
        _retryIn = -1;
        _claims++;
        _network.ClaimReward(_ad.Id, () =>
        {
            if (_closed) return;
            Show(Phase.Rewarded);
            try { _onReward?.Invoke(); }
            catch (Exception e) { Log.LogError(e, "A reward handler failed: {Message}", e.Message); }
        }, (reason, retryAfter) =>
        {
            if (_closed) return;
            if (retryAfter is > 0 && _claims < MaxRewardClaims)
            {
                // The server's clock has not yet seen the whole duration; ask again when it will have.
                _retryIn = (float)Math.Clamp(retryAfter.Value, 0.05, 5.0);
                return;
            }
            Log.LogWarning("The reward was not confirmed: {Reason}", reason);
            Show(Phase.Failed);
        });
    }

    /// <summary>Closes the ad: the overlay goes and the ad reports Closed.</summary>
    public void Close()
    {
        if (_closed || !_closeButton.ActiveSelf) return;
        _closed = true;
        Uncover();
        Engine.Destroy(GameObject);
        try { _onClosed?.Invoke(); }
        catch (Exception e) { Log.LogError(e, "A close handler failed: {Message}", e.Message); }
    }

    /// <summary>Takes the overlay away without any event, as when its ad is released.</summary>
    internal void Dismiss()
    {
        if (_closed) return;
        _closed = true;
        Uncover();
        Engine.Destroy(GameObject);
    }

    protected internal override void OnDestroy() => Uncover();

    private void Uncover()
    {
        _cover?.Dispose();
        _cover = null;
    }

    private void Show(Phase phase)
    {
        State = phase;
        var closable = _rewarded || phase is Phase.Closable or Phase.Failed;
        _closeButton.SetActive(closable);
        var done = phase is Phase.Rewarded;
        _closeFill.Color = done ? _accent : _foreground;
        _closeCaption.Color = _background;
        _closeCaption.Text = phase switch
        {
            Phase.Rewarded => "Collect",
            Phase.Starting or Phase.Counting or Phase.Claiming when _rewarded => "Close, no reward",
            _ => "Close",
        };
        _status.Text = phase switch
        {
            Phase.Starting => "Starting...",
            Phase.Counting => _rewarded ? "Watch to the end to earn your reward" : "This ad can be closed in a moment",
            Phase.Claiming => "Checking your reward...",
            Phase.Rewarded => "Reward earned!",
            Phase.Failed => _rewarded ? "The reward could not be confirmed" : "",
            _ => "Thanks for watching!",
        };
        Refresh();
    }

    private void Refresh()
    {
        var fraction = _duration > 0 ? 1f - Math.Clamp(_remaining / _duration, 0f, 1f) : State is Phase.Starting ? 0f : 1f;
        _progressFill.Transform.SizeDelta = new Vector2(_trackWidth * fraction, 0);
        var showSeconds = State is Phase.Counting;
        // Plain letters only: the shipped face has no check mark.
        _seconds.Text = showSeconds ? ((int)Math.Ceiling(_remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : State switch { Phase.Rewarded or Phase.Closable => "OK", Phase.Failed => "!", _ => "..." };
    }

    private static Rgba Colour(string? hex, Rgba fallback)
    {
        if (hex is not { Length: 7 or 9 } || hex[0] != '#' || !hex.Skip(1).All(Uri.IsHexDigit)) return fallback;
        return Rgba.Hex(hex);
    }

    private static GameObject Box(Engine e, GameObject parent, string name, float x, float y, float w, float h) =>
        Anchored.TopCentre(e, parent, name, x, y, w, h);

    private static Image Fill(GameObject go, Rgba colour, float radius)
    {
        var img = go.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = radius;
        return img;
    }

    private static Label Text(Engine e, GameObject parent, string name, string text, float size, Rgba colour, bool bold = false)
    {
        var go = e.CreateObject(name, parent);
        go.Transform.Stretch();
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = colour;
        l.FontName = bold ? Theme.BoldFace : Theme.MediumFace;
        return l;
    }
}
