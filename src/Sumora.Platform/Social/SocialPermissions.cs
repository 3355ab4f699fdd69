namespace Sumora.Platform.Social;

/// <summary>The read permissions the local provider knows, and what each lets the app see.</summary>
public static class SocialPermissions
{
    public const string PublicProfile = "public_profile";
    public const string Email = "email";
    public const string UserFriends = "user_friends";

    /// <summary>What the permission screen says the app will see; null for a permission it does not know.</summary>
    public static string? Describe(string permission) => permission switch
    {
        PublicProfile => "Your name and picture",
        Email => "Your e-mail address",
        UserFriends => "Your friend list",
        _ => null,
    };

    /// <summary>The name and picture cannot be refused: without them there is nothing to log in with.</summary>
    public static bool IsRequired(string permission) => permission == PublicProfile;

    /// <summary>The profile field a permission guards, if any.</summary>
    public static string? FieldOf(string permission) => permission == Email ? "email" : null;
}
