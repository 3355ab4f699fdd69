using System.Globalization;
using System.Net.Mail;

namespace Sumora.Backend.Endpoints;

internal static class InputRules
{
    public static int TextLength(string text) => new StringInfo(text).LengthInTextElements;

    public static bool HasControlCharacters(string text) => text.Any(char.IsControl);

    public static bool IsEmailAddress(string? text) =>
        !string.IsNullOrWhiteSpace(text) && text.Length <= 254 && !HasControlCharacters(text) &&
        MailAddress.TryCreate(text, out var address) && address.Address == text.Trim();

    public static bool IsWebAddress(string text) =>
        text.Length <= 2048 && Uri.TryCreate(text, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
