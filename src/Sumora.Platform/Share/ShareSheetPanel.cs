using System.Text;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Input;
using Sumora.Platform.Rendering;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Share;

/// <summary>
/// The share sheet drawn over the game: the picture, the subject and the text it was handed, and
/// what a desktop can do with them — copy the picture, copy the text, save the picture in the
/// pictures folder, open that folder, start an e-mail. What this computer cannot do is said under
/// the buttons and those buttons are off. Each action says how it went; helpers run off the main
/// thread and the buttons wait meanwhile. Esc or Done closes it.
/// </summary>
public sealed class ShareSheetPanel : Component
{
    public const string ObjectName = "ShareSheet";
    public const string CopiedText = "Text copied. Paste it into a chat, a post or a mail.";
    private const float CardHeight = 1420, PreviewWidth = 290, PreviewHeight = 516;

    private DesktopShareTools _tools = null!;
    private string _file = "", _subject = "", _text = "";
    private Action _done = null!;
    private bool _finished;
    private Texture? _preview;
    private Image _picture = null!;
    private Label _status = null!, _note = null!, _textShown = null!;
    private Button _copyPicture = null!, _copyText = null!, _save = null!, _openFolder = null!, _mail = null!, _close = null!;
    private string? _pictureMissing;

    public string FilePath => _file;
    public string Subject => _subject;
    public string Text => _text;
    /// <summary>A helper is running; the buttons wait for it.</summary>
    public bool Busy { get; private set; }
    public string Status => _status.Text;
    /// <summary>The text as the sheet shows it (see <see cref="Drawable"/>).</summary>
    public string ShownText => _textShown.Text;
    /// <summary>What this computer cannot do, as the sheet says it; empty when it can do everything.</summary>
    public string Unavailable => _note.Text;
    /// <summary>The copy in the pictures folder, once saved.</summary>
    public string? SavedPath { get; private set; }
    /// <summary>The picture as the sheet shows it, once it is read.</summary>
    public Image Preview => _picture;
    public Button CopyPictureButton => _copyPicture;
    public Button CopyTextButton => _copyText;
    public Button SaveButton => _save;
    public Button OpenFolderButton => _openFolder;
    public Button MailButton => _mail;
    public Button CloseButton => _close;

    /// <summary>
    /// The text with the characters the face has no glyph for left out (a chat's coloured squares,
    /// which a chat draws but the game's face cannot), and any line left blank by that, so the sheet
    /// never shows stand-in marks; what is copied or mailed is the text as handed.
    /// </summary>
    internal static string Drawable(string text, FontMetrics? face)
    {
        if (face == null) return text;
        var lines = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var kept = new StringBuilder(line.Length);
            foreach (var rune in line.EnumerateRunes())
                if (rune.Value <= ' ' || face.HasGlyph(rune.Value)) kept.Append(rune.ToString());
            if (line.Trim().Length == 0 || kept.ToString().Trim().Length > 0) lines.Add(kept.ToString());
        }
        return string.Join('\n', lines);
    }

    internal static ShareSheetPanel Open(Engine engine, DesktopShareTools tools, string file, string subject, string text, Action done)
    {
        var (root, card) = SheetParts.Sheet(engine, ObjectName, CardHeight);
        engine.KeyboardOwner = root;
        var sheet = new ShareSheetPanel { _tools = tools, _file = file, _subject = subject, _text = text, _done = done };
        sheet.Build(engine, card);
        root.AddComponent(sheet);
        var keys = root.GetComponent<FocusScope>()!;
        keys.Cancel = sheet.Close;
        keys.Default = sheet._copyPicture;
        root.SetActive(true);
        sheet.LoadPreview();
        return sheet;
    }

    private void Build(Engine e, GameObject card)
    {
        const float inner = SheetParts.CardWidth - 2 * SheetParts.Inset;
        SheetParts.Text(e, card, "Title", "Share", 40, 100, 72, Theme.Ink, bold: true);

        var frame = SheetParts.Box(e, card, "Preview", -inner / 2 + PreviewWidth / 2, 160, PreviewWidth, PreviewHeight);
        var back = frame.AddComponent<Image>();
        back.Color = Theme.SlotFill;
        back.Outline = OutlineStyle.Solid;
        back.OutlineColor = Theme.SlotOutline;
        back.OutlineThickness = 3;
        var picture = e.CreateObject("Picture", frame);
        picture.Transform.Centered(PreviewWidth, PreviewHeight);
        _picture = picture.AddComponent<Image>();
        _picture.Color = Rgba.Transparent;

        const float textWidth = inner - PreviewWidth - 40;
        var textX = inner / 2 - textWidth / 2;
        Place(SheetParts.Text(e, card, "Subject caption", "Subject", 160, 46, 34, Theme.Ink.WithAlpha(0.75f), align: HorizontalAlignment.Left, width: textWidth), textX);
        var subjectLabel = SheetParts.Text(e, card, "Subject", App.TextBound.Cut(_subject, 200), 206, 110, 44, Theme.Ink, bold: true, HorizontalAlignment.Left, textWidth);
        subjectLabel.VerticalAlignment = VerticalAlignment.Top;
        Place(subjectLabel, textX);
        Place(SheetParts.Text(e, card, "Text caption", "Text", 330, 46, 34, Theme.Ink.WithAlpha(0.75f), align: HorizontalAlignment.Left, width: textWidth), textX);
        var textLabel = SheetParts.Text(e, card, "Text", "", 376, 300, 38, Theme.Ink, align: HorizontalAlignment.Left, width: textWidth);
        textLabel.VerticalAlignment = VerticalAlignment.Top;
        textLabel.Text = Drawable(App.TextBound.Cut(_text, 600), textLabel.ResolvedFont?.Metrics);
        _textShown = textLabel;
        Place(textLabel, textX);

        const float w = (inner - 30) / 2, h = 120, left = -(w / 2 + 15), right = w / 2 + 15;
        _copyPicture = SheetParts.MarkDefault(SheetParts.Button(e, card, "Copy picture button", "Copy picture", left, 716, w, h, Theme.Accent, CopyPicture, 44));
        _copyText = SheetParts.Button(e, card, "Copy text button", "Copy text", right, 716, w, h, Theme.Track, CopyText, 44);
        _save = SheetParts.Button(e, card, "Save picture button", "Save picture", left, 856, w, h, Theme.Track, SavePicture, 44);
        _openFolder = SheetParts.Button(e, card, "Open folder button", "Open folder", right, 856, w, h, Theme.Track, OpenFolder, 44);
        _mail = SheetParts.Button(e, card, "E-mail button", "E-mail", left, 996, w, h, Theme.Track, Mail, 44);
        _close = SheetParts.Button(e, card, "Done button", "Done", right, 996, w, h, Theme.Panel, Close, 44);

        _status = SheetParts.Text(e, card, "Status", "", 1140, 120, 36, Theme.Ink);
        _note = SheetParts.Text(e, card, "Not available", "", 1270, 110, 34, Theme.Ink.WithAlpha(0.75f));

        _pictureMissing = _tools.PictureCopyMissing();
        var missing = new List<string>();
        if (_pictureMissing != null) missing.Add($"copying the picture ({_pictureMissing})");
        if (!_tools.CanOpen) missing.Add("opening the folder and e-mail (the desktop has no program that opens folders and links)");
        _note.Text = missing.Count == 0 ? "" : "Not available on this computer: " + string.Join("; ", missing) + ".";
        Refresh();
    }

    private static void Place(Label label, float x) => label.Transform.AnchoredPosition = new System.Numerics.Vector2(x, label.Transform.AnchoredPosition.Y);

    private void LoadPreview()
    {
        var file = _file;
        var engine = Engine;
        var log = Log;
        Task.Run(() => Texture.Decode(File.ReadAllBytes(file))).ContinueWith(t => engine.Post(() =>
        {
            if (!t.IsCompletedSuccessfully || t.Result == null)
            {
                log.LogWarning("The picture to share could not be shown: {Reason}", t.Exception?.GetBaseException().Message ?? "it is not a picture");
                return;
            }
            if (_finished || IsDestroyed) { t.Result.Dispose(); return; }
            _preview = t.Result;
            // The whole picture, as wide as it is: a landscape window's picture is not squeezed into the portrait frame.
            var scale = Math.Min(PreviewWidth / _preview.Width, PreviewHeight / _preview.Height);
            _picture.Transform.Centered(_preview.Width * scale, _preview.Height * scale);
            _picture.Texture = _preview;
            _picture.Color = Rgba.White;
        }), TaskScheduler.Default);
    }

    private void Refresh()
    {
        var idle = !Busy && !_finished;
        _copyPicture.Interactable = idle && _pictureMissing == null;
        _copyText.Interactable = idle;
        _save.Interactable = idle;
        _openFolder.Interactable = idle && _tools.CanOpen;
        _mail.Interactable = idle && _tools.CanOpen;
    }

    /// <summary>Runs a helper off the main thread and shows how it went; a late failure of the desktop's handler is shown when it comes.</summary>
    private void Run(string working, Func<ShareStep> work, Action<ShareStep>? then = null)
    {
        if (Busy || _finished) return;
        Busy = true;
        _status.Text = working;
        Refresh();
        var engine = Engine;
        var log = Log;
        Task.Run(work).ContinueWith(t => engine.Post(() =>
        {
            ShareStep step;
            if (t.IsCompletedSuccessfully) step = t.Result;
            else
            {
                log.LogError(t.Exception?.GetBaseException(), "A share action failed.");
                step = new ShareStep(false, "That did not work: " + t.Exception?.GetBaseException().Message);
            }
            if (_finished || IsDestroyed) return;
            Busy = false;
            _status.Text = step.Message;
            Refresh();
            then?.Invoke(step);
        }), TaskScheduler.Default);
    }

    private Action<string> LateFailure(string what) => reason => Engine.Post(() =>
    {
        if (!_finished && !IsDestroyed) _status.Text = $"{what}: {reason}";
    });

    public void CopyPicture()
    {
        var file = _file;
        Run("Copying the picture\u2026", () => _tools.CopyPicture(file));
    }

    public void CopyText()
    {
        if (Busy || _finished) return;
        Engine.Input.SetClipboardText(_text);
        _status.Text = CopiedText;
    }

    public void SavePicture()
    {
        var file = _file;
        Run("Saving the picture\u2026", () => _tools.SavePicture(file), step => { if (step.Path != null) SavedPath = step.Path; });
    }

    /// <summary>Opens the folder that holds the saved picture, saving it first when it is not saved yet.</summary>
    public void OpenFolder()
    {
        var file = _file;
        var saved = SavedPath;
        var failed = LateFailure("The folder could not be opened");
        Run(saved == null ? "Saving the picture\u2026" : "Opening the folder\u2026", () =>
        {
            var path = saved;
            string savedText = "";
            if (path == null)
            {
                var save = _tools.SavePicture(file);
                if (save.Path == null) return save;
                path = save.Path;
                savedText = save.Message + ". ";
            }
            var open = _tools.OpenFolder(Path.GetDirectoryName(path)!, failed);
            return open with { Message = savedText + open.Message, Path = path };
        }, step => { if (step.Path != null) SavedPath = step.Path; });
    }

    public void Mail()
    {
        var failed = LateFailure("No mail program could be opened");
        Run("Opening your mail program\u2026", () => _tools.Mail(_subject, _text, failed));
    }

    public void Close()
    {
        if (_finished) return;
        _finished = true;
        Engine.Destroy(GameObject);
        _done();
    }

    protected internal override void OnDestroy()
    {
        _preview?.Dispose();
        _preview = null;
        if (!_finished) Close();
    }
}
