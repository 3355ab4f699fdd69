using System.Globalization;
using Sumora.Platform.App;
using Sumora.Platform.Online;

namespace Sumora.Platform.Social;

/// <summary>
/// What the login sheet checks before it sends anything, and how it tells the player what the
/// identity provider refused, next to the field concerned.
/// </summary>
internal static class LoginForm
{
    // A name becomes the player's display name on the game backend, which takes 3 to 25 characters.
    public const int MinName = 3, MaxName = 25;
    public const int MinPassword = 8, MaxPassword = 256;
    public const int MaxEmail = 254;

    public const string NoConnection = "The sign-in service cannot be reached. Check the connection and try again.";

    /// <summary>The first thing wrong with what was typed, or null when it can be sent.</summary>
    public static (LoginField Field, string Message)? Check(bool creating, string name, string email, string password)
    {
        if (creating)
        {
            var length = new StringInfo(name.Trim()).LengthInTextElements;
            if (length == 0) return (LoginField.Name, "Enter the name other players will see.");
            if (length < MinName) return (LoginField.Name, $"Name too short: use at least {MinName} characters.");
            if (length > MaxName) return (LoginField.Name, $"Name too long: use at most {MaxName} characters.");
        }
        if (!LooksLikeEmail(email.Trim())) return (LoginField.Email, "Enter a valid e-mail address.");
        if (password.Length == 0) return (LoginField.Password, "Enter your password.");
        if (creating && password.Length < MinPassword) return (LoginField.Password, $"Use at least {MinPassword} characters.");
        if (password.Length > MaxPassword) return (LoginField.Password, $"Use at most {MaxPassword} characters.");
        return null;
    }

    public static bool LooksLikeEmail(string email)
    {
        var at = email.IndexOf('@');
        return email.Length <= MaxEmail && at > 0 && at == email.LastIndexOf('@') && email.IndexOf('.', at) > at + 1
            && !email.EndsWith('.') && !email.Any(char.IsWhiteSpace);
    }

    /// <summary>The field a refusal is about and what to tell the player; nothing of what was typed is repeated.</summary>
    public static (LoginField Field, string Message) Explain(GraphFailure failure, bool creating)
    {
        if (failure.Kind is ServiceFailureKind.NoConnection or ServiceFailureKind.NotConfigured)
            return (LoginField.General, NoConnection);
        if (failure.Kind != ServiceFailureKind.ServiceError)
            return (LoginField.General, "The sign-in service gave an answer that cannot be used. Try again later.");
        var message = failure.Message;
        if (failure.Code == 190)
            return (LoginField.Password, creating
                ? "This e-mail address already has an account with another password."
                : "Wrong e-mail address or password.");
        if (Mentions(message, "name"))
            return creating
                ? (LoginField.Name, "This name cannot be used. Try a shorter one.")
                : (LoginField.Email, "There is no account with this e-mail address yet. Create one below.");
        if (Mentions(message, "email")) return (LoginField.Email, "Enter a valid e-mail address.");
        if (Mentions(message, "password")) return (LoginField.Password, $"Use {MinPassword} to {MaxPassword} characters.");
        if (failure.HttpCode == 429 || Mentions(message, "too many"))
            return (LoginField.General, "Too many attempts. Wait a moment and try again.");
        return (LoginField.General, "The sign-in did not work: " + TextBound.Cut(Redact.Emails(message), 120));
    }

    private static bool Mentions(string message, string word) => message.Contains(word, StringComparison.OrdinalIgnoreCase);
}
