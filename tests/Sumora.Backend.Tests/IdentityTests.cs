/*
 * Tests signing in, reading one's profile and fetching account pictures over the backend's graph/
 * addresses. The tests sit in an abstract class that hands a Store to BackendTest, and the two
 * sealed classes at the end run the same set on SQLite and on Postgres. A test usually gets a
 * token first, then sends a request and checks the status together with the JSON. Refusals share
 * one shape, an error object with a type and a code, where 100 stands for unusable input and 190
 * for a missing or bad token. Picture bytes go through DecodePng, which checks the file before
 * returning its pixels.
 */
using Sumora.Tests;
using System.Net;
using System.Net.Http.Headers;

namespace Sumora.Backend.Tests;

/// <summary>
/// Being abstract, the class is not run by xUnit itself; its tests run through the derived classes
/// that choose the store.
/// </summary>
public abstract class IdentityTests(Store store) : BackendTest(store)
{
    [SkippableFact]
    public async Task An_account_is_created_on_first_use_and_then_needs_its_password()
    {
        // This call sends a form and the later ones send JSON, so both body formats are covered.
        // The address is in mixed case here and in lower case below, and the equal user_id values
        // show that both lead to one account.
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = "Ann Lee", ["email"] = "Ann@Example.com", ["password"] = "password123",
        });
        var (status, created) = await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token", form);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(created.GetProperty("created").GetBoolean());

        // No name is sent: an account that exists needs only its address and password.
        var again = await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            TestBackend.JsonContent(new { email = "ann@example.com", password = "password123" }));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.False(again.Answer.GetProperty("created").GetBoolean());
        Assert.Equal(created.GetProperty("user_id").GetString(), again.Answer.GetProperty("user_id").GetString());

        // The password differs in its last character only, and the known address must lead to a
        // refusal, not to a second account.
        var wrong = await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            TestBackend.JsonContent(new { email = "ann@example.com", password = "password124" }));
        Assert.Equal(HttpStatusCode.BadRequest, wrong.Status);
        Assert.Equal("OAuthException", wrong.Answer.GetProperty("error").GetProperty("type").GetString());
    }

    /// <summary>
    /// Each row spoils one detail and keeps the others usable: a malformed address, a password of
    /// five characters, a name of zero-width spaces, and a name with a control character. The
    /// zero-width name is neither empty nor white space to .NET, so string.IsNullOrWhiteSpace alone
    /// would let it through.
    /// </summary>
    [SkippableTheory]
    [InlineData("Ann", "not-an-email", "password123")]
    [InlineData("Ann", "ann@example.com", "short")]
    [InlineData("\u200B\u200B", "ann@example.com", "password123")]
    [InlineData("Bad\u0001Name", "ann@example.com", "password123")]
    public async Task Unusable_account_details_are_refused(string name, string email, string password)
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            TestBackend.JsonContent(new { name, email, password }));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(100, answer.GetProperty("error").GetProperty("code").GetInt32());
    }

    [SkippableFact]
    public async Task Me_answers_the_asked_fields_with_the_token_in_the_header_or_the_query()
    {
        var token = await Backend.IdentityTokenAsync("Ann Lee", "ann@example.com");
        using var request = new HttpRequestMessage(HttpMethod.Get, "graph/me?fields=id,name,email");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Backend.Http.SendAsync(request);
        var me = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // Comparing the whole sequence of names fails on an extra field, a missing one or another
        // order.
        Assert.Equal(["id", "name", "email"], me.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ann Lee", me.GetProperty("name").GetString());
        Assert.Equal("ann@example.com", me.GetProperty("email").GetString());

        var (_, byQuery) = await Backend.SendAsync(HttpMethod.Get, $"graph/me?fields=name&access_token={token}");
        Assert.Equal(["name"], byQuery.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// The first row carries an unknown token and the other two none at all; both cases must give
    /// the same error, with status 400 rather than 401.
    /// </summary>
    [SkippableTheory]
    [InlineData("graph/me?fields=id&access_token=bogus", 190)]
    [InlineData("graph/me?fields=id", 190)]
    [InlineData("graph/me/friends", 190)]
    public async Task A_missing_or_bad_token_is_an_OAuthException_190(string path, int code)
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var error = answer.GetProperty("error");
        Assert.Equal(("OAuthException", code), (error.GetProperty("type").GetString(), error.GetProperty("code").GetInt32()));
        Assert.True(error.TryGetProperty("fbtrace_id", out _));
    }

    [SkippableFact]
    public async Task An_unknown_field_is_refused()
    {
        var token = await Backend.IdentityTokenAsync("Ann", "ann@example.com");
        // The valid id beside the unknown field shows that one bad name refuses the whole request
        // instead of being left out of the answer.
        var (status, answer) = await Backend.SendAsync(HttpMethod.Get, $"graph/me?fields=id,password_hash&access_token={token}");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(100, answer.GetProperty("error").GetProperty("code").GetInt32());
    }

    [SkippableFact]
    public async Task The_picture_redirects_to_a_valid_png_of_the_asked_size()
    {
        var token = await Backend.IdentityTokenAsync("Ann Lee", "ann@example.com");
        var (_, me) = await Backend.SendAsync(HttpMethod.Get, $"graph/me?access_token={token}");
        var id = me.GetProperty("id").GetString();

        // HttpClient follows redirects by default, which would hide the 302 status and the
        // Location header checked next.
        using var noFollow = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = Backend.Http.BaseAddress };
        using var redirect = await noFollow.GetAsync($"graph/{id}/picture?type=square&height=300&width=300");
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);

        // Works for a relative and an absolute Location alike: a relative one is resolved against
        // the base, an absolute one is taken as it is.
        var png = await Backend.Http.GetByteArrayAsync(new Uri(Backend.Http.BaseAddress!, redirect.Headers.Location!));
        var (width, height, pixels) = DecodePng(png);
        Assert.Equal((300, 300), (width, height));
        // The first three bytes are the red, green and blue of the top left pixel, which must
        // belong to a background that is not white.
        var corner = pixels.AsSpan(0, 3).ToArray();
        Assert.NotEqual(new byte[] { 255, 255, 255 }, corner);
        // Pixels lie row by row, three bytes each, so pixel i starts at i * 3. Only pure white
        // counts; blended edges do not.
        var white = Enumerable.Range(0, width * height).Count(i => pixels[i * 3] == 255 && pixels[i * 3 + 1] == 255 && pixels[i * 3 + 2] == 255);
        // For 300 by 300 the bounds are 1,800 and 30,000 of 90,000 pixels: some white must be
        // drawn, but it may not fill the picture.
        Assert.InRange(white, width * height / 50, width * height / 3);

        var (_, json) = await Backend.SendAsync(HttpMethod.Get, $"graph/{id}/picture?type=square&height=300&width=300&redirect=false");
        var data = json.GetProperty("data");
        Assert.Equal((300, 300, false), (data.GetProperty("width").GetInt32(), data.GetProperty("height").GetInt32(), data.GetProperty("is_silhouette").GetBoolean()));
        // The redirect and the JSON answer must name the same picture. Comparing the ending allows
        // Location to lack the scheme and host.
        Assert.EndsWith(redirect.Headers.Location!.ToString(), data.GetProperty("url").GetString());
    }

    /// <summary>
    /// The image address is tried directly too, since a caller can reach it without passing through
    /// the redirect.
    /// </summary>
    [SkippableTheory]
    [InlineData("graph/123/picture")]
    [InlineData("graph/..%2F..%2Fetc/picture")]
    [InlineData("graph/123/picture/image?size=50")]
    public async Task Pictures_of_unknown_accounts_are_not_found(string path)
    {
        var (status, _) = await Backend.SendAsync(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    // Checks every chunk's CRC and the header, then decodes the rows back to RGB.
    private static (int Width, int Height, byte[] Pixels) DecodePng(byte[] png)
    {
        // In IHDR the width and height take four bytes each, so byte 8 is the bit depth and byte 9
        // the colour type: 8 bits per channel, plain RGB without alpha.
        var header = PngChunks.Read(png).First(c => c.Type == "IHDR").Body;
        Assert.Equal((8, 2), (header[8], header[9]));
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlue);
        return (image.Width, image.Height, image.Data);
    }
}

public sealed class IdentityOnSqlite() : IdentityTests(Store.Sqlite);

public sealed class IdentityOnPostgres() : IdentityTests(Store.Postgres);
