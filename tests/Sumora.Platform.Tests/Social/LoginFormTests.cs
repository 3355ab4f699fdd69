/*
 * Checks the rules around the login form on both sides of a request. LoginForm.Check judges what
 * was typed before it is sent, and LoginForm.Explain turns a refusal by the service into a message
 * beside a field. LocalSocialSdk.WithoutRefusedFields takes the fields a player declined out of a
 * query. These are static calls that get their input as arguments, so the tests need no set-up.
 */
using Sumora.Platform.Online;
using Sumora.Platform.Social;

namespace Sumora.Platform.Tests.Social;

public class LoginFormTests
{
    /// <summary>
    /// Null means the form may be sent. The name and the password's length matter only when
    /// creating an account: "short" passes for a login but fails for a new account, while an empty
    /// password fails for a login too. "Al" has too few letters and the 26-letter alphabet one too
    /// many.
    /// </summary>
    [Theory]
    [InlineData(false, "", "ann@example.com", "password123", null)]
    [InlineData(false, "", "ann@example", "password123", LoginField.Email)]
    [InlineData(false, "", "ann example@x.com", "password123", LoginField.Email)]
    [InlineData(false, "", "@example.com", "password123", LoginField.Email)]
    [InlineData(false, "", "ann@example.com", "", LoginField.Password)]
    [InlineData(false, "", "ann@example.com", "short", null)]                  // an old password is the provider's to judge
    [InlineData(true, "Ann", "ann@example.com", "password123", null)]
    [InlineData(true, "  ", "ann@example.com", "password123", LoginField.Name)]
    [InlineData(true, "Al", "ann@example.com", "password123", LoginField.Name)]
    [InlineData(true, "Abcdefghijklmnopqrstuvwxyz", "ann@example.com", "password123", LoginField.Name)]
    [InlineData(true, "Ann", "ann@example.com", "short", LoginField.Password)]
    public void WhatWasTypedIsCheckedBeforeItIsSent(bool creating, string name, string email, string password, LoginField? expected)
    {
        Assert.Equal(expected, LoginForm.Check(creating, name, email, password)?.Field);
    }

    [Fact]
    public void ANameOfTwentyFiveLettersWithAccentsFits()
    {
        // Each letter here is an e plus a combining accent, so the name is 50 chars long but 25
        // letters. The limit has to count letters as a reader sees them.
        Assert.Null(LoginForm.Check(true, string.Concat(Enumerable.Repeat("e\u0301", 25)), "a@b.co", "password123"));
        Assert.Contains("too long", LoginForm.Check(true, new string('x', 26), "a@b.co", "password123")!.Value.Message);
    }

    /// <summary>
    /// Code 190 leads to the password field, while for code 100 the message decides. A complaint
    /// about the name goes to the name field only when creating, and to the e-mail field otherwise.
    /// Failures without a usable answer are general.
    /// </summary>
    [Theory]
    [InlineData(ServiceFailureKind.NoConnection, 0, "", false, LoginField.General)]
    [InlineData(ServiceFailureKind.ServiceError, 190, "Invalid e-mail address or password.", false, LoginField.Password)]
    [InlineData(ServiceFailureKind.ServiceError, 100, "(#100) name (1 to 64 characters) is required to create an account.", false, LoginField.Email)]
    [InlineData(ServiceFailureKind.ServiceError, 100, "(#100) name (1 to 64 characters) is required to create an account.", true, LoginField.Name)]
    [InlineData(ServiceFailureKind.ServiceError, 100, "(#100) email must be a valid e-mail address.", true, LoginField.Email)]
    [InlineData(ServiceFailureKind.ServiceError, 100, "(#100) password must be 8 to 256 characters.", false, LoginField.Password)]
    [InlineData(ServiceFailureKind.MalformedAnswer, 0, "", false, LoginField.General)]
    public void ARefusalIsShownNextToTheFieldItIsAbout(ServiceFailureKind kind, int code, string message, bool creating, LoginField field)
    {
        var failure = new GraphFailure { Kind = kind, Code = code, Message = message, HttpCode = 400 };
        Assert.Equal(field, LoginForm.Explain(failure, creating).Field);
    }

    [Fact]
    public void AnUnforeseenRefusalNeverRepeatsAnEmailAddress()
    {
        // Neither the code nor the wording matches a case above, so this takes the fallback, which
        // must not pass the service's text on with the address in it.
        var failure = new GraphFailure { Kind = ServiceFailureKind.ServiceError, Code = 1, Message = "ann@example.com is blocked", HttpCode = 400 };
        Assert.DoesNotContain("ann@example.com", LoginForm.Explain(failure, false).Message);
    }

    /// <summary>
    /// Removing the sole field leaves an empty list, "fields=", and keeps the parameters after it.
    /// A declined name that is not in the list, or a query without a list, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("/me?fields=id,name,email", "email", "/me?fields=id,name")]
    [InlineData("/me?fields=id,name,email", "user_friends", "/me?fields=id,name,email")]
    [InlineData("/me?fields=email&x=1", "email", "/me?fields=&x=1")]
    [InlineData("/me", "email", "/me")]
    public void AFieldThePlayerRefusedIsNotAskedFor(string query, string declined, string expected)
    {
        Assert.Equal(expected, LocalSocialSdk.WithoutRefusedFields(query, [declined]));
    }
}
