/*
 * Asks to log in with a Facebook token; CreateAccount distinguishes omitted from false.
 */
namespace Sumora.Contracts;

public sealed record LoginWithFacebookRequest
{
    public string? TitleId { get; init; }
    public string? AccessToken { get; init; }
    public bool? CreateAccount { get; init; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; init; }
}
