/*
 * Runs a login as a modal sheet in two steps and reports its end once, through the callback given
 * to Open. Open builds both steps under a hidden root, lays out the form and only then shows it.
 * Submit checks the typed text and sends it through the SDK's graph client; a success stores the
 * token and swaps the form for the permissions step, a failure puts a message on the form.
 * Continue, Cancel and the destruction of the object all end in Finish, whose _finished flag lets
 * only the first of them report and makes replies that come later be ignored.
 */
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Platform.Input;
using Sumora.Platform.Online;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Social;

/// <summary>
/// The social platform's login screen, drawn over the game: log in with e-mail and password, or
/// create an account with a name, on the identity provider this game uses; then the permissions
/// the game asked for, of which the player may refuse all but the name and picture. Errors show
/// under the field they are about and nothing typed is cleared, except the password once a login
/// has gone through. Esc or Cancel cancels. The password goes only to the identity provider and is
/// never logged or kept.
/// </summary>
public sealed class SocialLoginSheet : Component
{
    public const string ObjectName = "SocialLoginSheet";
    private const float FormTop = 250, RowGap = 8;

    private LocalSocialSdk _sdk = null!;
    private IReadOnlyList<string> _asked = [];
    private Action<SocialLoginResult> _done = null!;
    /// <summary>
    /// _sending is true from a sent request until its reply and blocks a second submit or a change
    /// of mode; _finished is set once by Finish and is not reset.
    /// </summary>
    private bool _creating, _sending, _finished;
    /// <summary>
    /// Null until a login succeeds; Continue does nothing before that.
    /// </summary>
    private GraphAccessTokenResult? _token;

    private GameObject _card = null!, _form = null!, _permissions = null!;
    private Label _title = null!, _caption = null!, _general = null!, _insecure = null!;
    private (GameObject Row, TextField Field, Label Error) _name, _email, _password;
    private Button _submit = null!, _cancel = null!, _switch = null!, _continue = null!;
    /// <summary>
    /// One entry for each distinct permission that has a description. A null Toggle marks a
    /// required one, which Continue counts as granted.
    /// </summary>
    private readonly List<(string Permission, Switch? Toggle)> _choices = new();

    public bool Creating => _creating;
    public bool Sending => _sending;
    /// <summary>The permissions step is shown: the login went through and the player is asked what to share.</summary>
    public bool AskingPermissions => _permissions.ActiveSelf;
    public TextField NameField => _name.Field;
    public TextField EmailField => _email.Field;
    public TextField PasswordField => _password.Field;
    public string NameError => _name.Error.Text;
    public string EmailError => _email.Error.Text;
    public string PasswordError => _password.Error.Text;
    public string GeneralError => _general.Text;
    public Button SubmitButton => _submit;
    public Button CancelButton => _cancel;
    public Button SwitchButton => _switch;
    public Button ContinueButton => _continue;
    /// <summary>
    /// Null for a required permission, and also for one with no row, because FirstOrDefault then
    /// gives an empty tuple.
    /// </summary>
    public Switch? PermissionSwitch(string permission) => _choices.FirstOrDefault(c => c.Permission == permission).Toggle;

    internal static SocialLoginSheet Open(Engine engine, LocalSocialSdk sdk, IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        var (root, card) = SheetParts.Sheet(engine, ObjectName, 1200);
        engine.KeyboardOwner = root;
        // The fields are filled and Build has run before the component is attached; the lines
        // below need the controls Build creates, _continue among them.
        var sheet = new SocialLoginSheet { _sdk = sdk, _asked = permissions, _done = done, _card = card };
        sheet.Build(engine);
        root.AddComponent(sheet);
        // Enter in a field submits the form; the permissions step's Continue is the default.
        var keys = root.GetComponent<FocusScope>()!;
        keys.Cancel = sheet.Cancel;
        keys.Default = sheet._continue;
        sheet.ShowForm(creating: false);
        root.SetActive(true);
        // ShowForm has already focused this field, but while the root was still inactive, so the
        // focus is asked for again now that the sheet is shown.
        sheet._email.Field.Focus();
        return sheet;
    }

    private void Build(Engine e)
    {
        // The rows are created at y 0 and ShowForm places them. The height of 1500 holds the
        // tallest layout, 1485, which is account creation with the unencrypted note.
        _form = SheetParts.Box(e, _card, "Form", 0, 0, SheetParts.CardWidth, 1500);
        _title = SheetParts.Text(e, _form, "Title", "", 50, 110, 80, Theme.Ink, bold: true);
        _caption = SheetParts.Text(e, _form, "Caption", "", 160, 60, 40, Theme.Ink.WithAlpha(0.75f));
        _name = SheetParts.Field(e, _form, "Name", "Name", "Shown to other players");
        _email = SheetParts.Field(e, _form, "E-mail", "E-mail address", "you@example.com");
        _password = SheetParts.Field(e, _form, "Password", "Password", "");
        _name.Field.MaxLength = 64;
        _email.Field.MaxLength = LoginForm.MaxEmail;
        _password.Field.MaxLength = LoginForm.MaxPassword;
        _password.Field.Masked = true;
        foreach (var f in new[] { _name.Field, _email.Field, _password.Field }) f.OnSubmit.AddListener(Submit);
        _general = SheetParts.Text(e, _form, "General error", "", 0, 60, 36, Theme.Danger.Darken(0.2f));
        _insecure = SheetParts.Text(e, _form, "Unencrypted note", "This server's connection is not encrypted: use a password you use nowhere else.",
            0, 80, 34, Theme.Ink.WithAlpha(0.75f));
        // Decided once per sheet. ShowForm reads this flag back through ActiveSelf, which is the
        // object's own state, to decide whether to leave room for the note.
        _insecure.GameObject.SetActive(IsUnencrypted(e));
        _submit = SheetParts.MarkDefault(SheetParts.Button(e, _form, "Submit button", "", 0, 0, 820, 130, Theme.Accent, Submit));
        _cancel = SheetParts.Button(e, _form, "Cancel button", "Cancel", 0, 0, 820, 110, Theme.Track, Cancel, 44);
        _switch = SheetParts.Button(e, _form, "Switch button", "", 0, 0, 820, 90, Rgba.Transparent, () => ShowForm(!_creating), 40);
        _switch.GameObject.FindChild("Caption")!.GetComponent<Label>()!.Color = Theme.Focus;

        _permissions = SheetParts.Box(e, _card, "Permissions", 0, 0, SheetParts.CardWidth, 1200);
        SheetParts.Text(e, _permissions, "Title", "Allow Sumora to see", 50, 110, 76, Theme.Ink, bold: true);
        SheetParts.Text(e, _permissions, "Caption", "You are logged in. Choose what the game may use:", 160, 60, 40, Theme.Ink.WithAlpha(0.75f));
        var y = 260f;
        foreach (var p in _asked.Distinct())
        {
            var what = SocialPermissions.Describe(p);
            // A permission without a description gets no row, so the player is not asked about it;
            // Continue adds it to the declined ones.
            if (what == null) continue;
            var row = SheetParts.Box(e, _permissions, p + " row", 0, y, SheetParts.CardWidth - 2 * SheetParts.Inset, 150);
            // Text centres its label, so the position is set again: the row is 820 wide and the
            // label 560, and a centre at -130 puts its left edge at -410, the row's own left edge.
            SheetParts.Text(e, row, "Text", what, 10, 70, 46, Theme.Ink, bold: true, HorizontalAlignment.Left, 560).Transform.AnchoredPosition = new(-130, 10);
            SheetParts.Text(e, row, "Detail", Detail(p), 80, 56, 34, Theme.Ink.WithAlpha(0.7f), false, HorizontalAlignment.Left, 560).Transform.AnchoredPosition = new(-130, 80);
            Switch? toggle = null;
            if (SocialPermissions.IsRequired(p))
                SheetParts.Text(e, row, "Needed", "Needed", 45, 60, 36, Theme.Ink.WithAlpha(0.7f), true, HorizontalAlignment.Right, 240).Transform.AnchoredPosition = new(290, 45);
            else
            {
                toggle = SheetParts.Box(e, row, p + " switch", 320, 37, 170, 86).AddComponent<Switch>();
                toggle.SetIsOnWithoutNotify(true);
            }
            _choices.Add((p, toggle));
            y += 170;
        }
        _continue = SheetParts.MarkDefault(SheetParts.Button(e, _permissions, "Continue button", "Continue", 0, y + 40, 820, 130, Theme.Accent, Continue));
        SheetParts.Button(e, _permissions, "Cancel button", "Cancel", 0, y + 190, 820, 110, Theme.Track, Cancel, 44);
        // Submit reads this height back to size the card. With three rows y ends at 770, which
        // puts Continue at 810, Cancel at 960 and the height at 1120.
        _permissions.Transform.SizeDelta = new(SheetParts.CardWidth, y + 350);
        _permissions.SetActive(false);
    }

    private static string Detail(string permission) => permission switch
    {
        SocialPermissions.PublicProfile => "Shown on the leaderboards",
        SocialPermissions.Email => "Kept with your game account",
        _ => "For friends' boards and invitations",
    };

    /// <summary>
    /// True only for plain http to a host other than this machine. An https or loopback address, or
    /// text that is not an absolute URI, gives false and the note stays hidden.
    /// </summary>
    private static bool IsUnencrypted(Engine e)
    {
        var address = e.Settings.GetString(ServiceAddresses.GraphApiBaseUrl).Trim();
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback;
    }

    /// <summary>
    /// Sets the texts for the mode and stacks the visible rows from FormTop down, then fits the
    /// card to the sum. A field row takes 222 + 8 = 230, so logging in without the note puts e-mail
    /// at 250, password at 480 and the submit button at 780, for a height of 1165; creating an
    /// account adds 230 and the note 90. Typed text stays when the mode changes, but errors are
    /// cleared. It does nothing while a request is under way, so the mode cannot change under it.
    /// </summary>
    private void ShowForm(bool creating)
    {
        if (_sending) return;
        _creating = creating;
        _title.Text = creating ? "Create an account" : "Log in";
        _caption.Text = creating ? "Your account is kept on this Sumora server" : "With your account on this Sumora server";
        SheetParts.SetCaption(_submit, creating ? "Create account" : "Log in");
        SheetParts.SetCaption(_switch, creating ? "Have an account? Log in" : "New here? Create an account");
        _password.Field.Placeholder = creating ? $"At least {LoginForm.MinPassword} characters" : "";
        ClearErrors();

        _name.Row.SetActive(creating);
        var y = FormTop;
        if (creating) { SheetParts.MoveTo(_name.Row, y); y += SheetParts.FieldRowHeight + RowGap; }
        SheetParts.MoveTo(_email.Row, y); y += SheetParts.FieldRowHeight + RowGap;
        SheetParts.MoveTo(_password.Row, y); y += SheetParts.FieldRowHeight + RowGap;
        SheetParts.MoveTo(_general.GameObject, y); y += 70;
        if (_insecure.GameObject.ActiveSelf) { SheetParts.MoveTo(_insecure.GameObject, y); y += 90; }
        SheetParts.MoveTo(_submit.GameObject, y); y += 150;
        SheetParts.MoveTo(_cancel.GameObject, y); y += 125;
        SheetParts.MoveTo(_switch.GameObject, y); y += 110;
        Resize(y);

        // Next and Previous form a ring over the visible fields: name, e-mail, password when
        // creating, and only e-mail and password when logging in, where nothing leads to the
        // hidden name field.
        var name = _name.Field;
        _email.Field.Previous = creating ? name : _password.Field;
        name.Next = _email.Field; name.Previous = _password.Field;
        _email.Field.Next = _password.Field;
        _password.Field.Previous = _email.Field;
        _password.Field.Next = creating ? name : _email.Field;
        (creating ? name : _email.Field).Focus();
    }

    private void Resize(float height)
    {
        var e = GameObject.Engine ?? _card.Engine!;
        _card.Transform.SizeDelta = new(SheetParts.CardWidth, height);
        // The card is anchored by its top, so a new height also needs a new y to keep it centred;
        // Top does not go below 40, however tall the card is.
        SheetParts.MoveTo(_card, SheetParts.Top(e, height));
    }

    private void ClearErrors()
    {
        foreach (var r in new[] { _name, _email, _password }) { r.Error.Text = ""; r.Field.HasError = false; }
        _general.Text = "";
    }

    private void ShowError(LoginField field, string message)
    {
        // A field with no row of its own gives an empty tuple, whose null Field sends the message
        // to the general line instead.
        var row = field switch { LoginField.Name => _name, LoginField.Email => _email, LoginField.Password => _password, _ => default };
        if (row.Field == null) { _general.Text = message; return; }
        row.Error.Text = message;
        row.Field.HasError = true;
        row.Field.Focus();
    }

    /// <summary>Checks what was typed and, when it can be sent, logs in (or creates the account) on the identity provider.</summary>
    public void Submit()
    {
        // Enter in a field calls this directly, not through the button, so disabling the button
        // alone would not stop a second request.
        if (_sending || _finished || AskingPermissions) return;
        ClearErrors();
        var name = _name.Field.Text.Trim();
        var email = _email.Field.Text.Trim();
        // Name and e-mail are trimmed, but the password is taken exactly as typed, since spaces
        // may belong to it.
        var password = _password.Field.Text;
        if (LoginForm.Check(_creating, name, email, password) is { } problem)
        {
            ShowError(problem.Field, problem.Message);
            return;
        }
        SetSending(true);
        var creating = _creating;
        // A null name marks a login to an existing account; a name asks for a new one.
        _sdk.Graph.LogIn(email, password, creating ? name : null, token =>
        {
            // Cancel stays usable while the request runs, so a reply can arrive after the sheet
            // has ended; it is dropped, since the controls may be gone and the result is already
            // reported.
            if (_finished || IsDestroyed) return;
            SetSending(false);
            _token = token;
            _password.Field.Text = "";
            _form.SetActive(false);
            _permissions.SetActive(true);
            Resize(_permissions.Transform.SizeDelta.Y);
        }, failure =>
        {
            if (_finished || IsDestroyed) return;
            SetSending(false);
            // Only the error code or the kind of failure is logged, which keeps what the player
            // typed out of the log.
            Log.LogInformation("The login on the identity provider was refused: {Failure}", failure.Kind == ServiceFailureKind.ServiceError ? $"code {failure.Code}" : failure.Kind.ToString());
            var (field, message) = LoginForm.Explain(failure, creating);
            ShowError(field, message);
        });
    }

    private void SetSending(bool sending)
    {
        _sending = sending;
        // Cancel is left out of the disabled controls so that the player can leave during a slow
        // request.
        foreach (var f in new[] { _name.Field, _email.Field, _password.Field }) f.Interactable = !sending;
        _submit.Interactable = _switch.Interactable = !sending;
        SheetParts.SetCaption(_submit, sending ? (_creating ? "Creating your account\u2026" : "Logging in\u2026") : _creating ? "Create account" : "Log in");
    }

    /// <summary>The permissions step's Continue: what is switched off is refused.</summary>
    public void Continue()
    {
        if (_finished || _token == null) return;
        var granted = new List<string>();
        var declined = new List<string>();
        // With name, e-mail and friends asked and the e-mail switch off, granted holds
        // public_profile and user_friends, and declined holds email.
        foreach (var (p, toggle) in _choices) (toggle == null || toggle.IsOn ? granted : declined).Add(p);
        foreach (var p in _asked.Distinct()) if (SocialPermissions.Describe(p) == null) declined.Add(p);
        // A negative lifetime counts as zero, so the expiry is not set in the past.
        var token = new SocialAccessToken(_token.AccessToken, _token.UserId, DateTimeOffset.UtcNow.AddSeconds(Math.Max(0, _token.ExpiresIn)), granted, declined);
        Finish(new SocialLoginResult { AccessToken = token });
    }

    /// <summary>
    /// Also ends the permissions step: the token already received is then not passed on, and the
    /// result is a cancel.
    /// </summary>
    public void Cancel() => Finish(new SocialLoginResult { Cancelled = true });

    private void Finish(SocialLoginResult result)
    {
        if (_finished) return;
        // Set before Destroy, because OnDestroy calls Finish when it finds the flag unset and
        // would report a cancel in place of this result.
        _finished = true;
        _password.Field.Text = "";
        Engine.Destroy(GameObject);
        _sdk.SheetClosed(this, result, _done);
    }

    protected internal override void OnDestroy()
    {
        // Taken away without an answer (the app quits): the login counts as cancelled.
        if (!_finished) Finish(new SocialLoginResult { Cancelled = true });
    }
}
