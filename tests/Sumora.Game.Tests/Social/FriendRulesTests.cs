/*
 * Checks the words FriendRules.MessageFor gives the player for a GraphFailure, both for refusals
 * with a subcode and for failures known only by their kind or code.
 */
using System.Reflection;
using Sumora.Contracts;
using Sumora.Game.Social;
using Sumora.Platform.Online;

namespace Sumora.Game.Tests.Social;

public sealed class FriendRulesTests
{
    /// <summary>
    /// A service error without a subcode gives the fallback text that no named refusal may share.
    /// </summary>
    private static readonly string Generic = FriendRules.MessageFor(new GraphFailure { Kind = ServiceFailureKind.ServiceError, Code = 1 });

    // Every reason the provider can give for refusing a friend request or action gets words of its own.
    [Fact]
    public void EveryRefusalTheProviderNamesIsSaidInItsOwnWords()
    {
        // Reads the subcodes by reflection, so one added to GraphFriendErrors is tested without a
        // change here. Each public static field there must be an int, or the cast throws.
        var subcodes = typeof(GraphFriendErrors).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (int)f.GetValue(null)!).ToList();
        // Only the subcode differs between these failures, so different messages can come from
        // nothing else.
        var messages = subcodes.Select(code => FriendRules.MessageFor(new GraphFailure { Kind = ServiceFailureKind.ServiceError, HttpCode = 400, Code = 100, Subcode = code })).ToList();
        Assert.DoesNotContain(Generic, messages);
        Assert.Equal(messages.Count, messages.Distinct().Count());
    }

    [Theory]
    [InlineData(ServiceFailureKind.NoConnection, 0, 0, "No connection")]
    [InlineData(ServiceFailureKind.NotLoggedIn, 0, 0, "Log in again")]
    [InlineData(ServiceFailureKind.ServiceError, 400, 190, "Log in again")]
    [InlineData(ServiceFailureKind.ServiceError, 429, 17, "Wait a minute")]
    [InlineData(ServiceFailureKind.MalformedAnswer, 200, 0, "Something went wrong")]
    public void FailuresWithoutAReasonOfTheirOwnSayWhatThePlayerCanDo(ServiceFailureKind kind, int http, int code, string said)
    {
        // Codes 190 and 17 share the kind ServiceError but need different advice, so the kind
        // alone cannot decide the message.
        Assert.Contains(said, FriendRules.MessageFor(new GraphFailure { Kind = kind, HttpCode = http, Code = code }));
    }
}
