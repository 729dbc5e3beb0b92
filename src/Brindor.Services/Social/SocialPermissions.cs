/*
 * Names the permissions a token can carry and reduces a sign-in's request to them.
 */
namespace Brindor.Services.Social;

public static class SocialPermissions
{
    public const string PublicProfile = "public_profile";
    public const string Email = "email";
    public const string UserFriends = "user_friends";
    public const string PublishActions = "publish_actions";

    public static readonly IReadOnlyList<string> Known = [PublicProfile, Email, UserFriends, PublishActions];
    public static readonly IReadOnlyList<string> Default = [PublicProfile, Email, UserFriends];

    /// <summary>What a sign-in grants: the known permissions asked for, and always the public profile.</summary>
    public static List<string> Grant(IEnumerable<string>? requested)
    {
        // Null takes Default, which leaves out publish_actions; an empty list grants only
        // public_profile.
        var asked = (requested ?? Default).ToHashSet(StringComparer.Ordinal);
        asked.Add(PublicProfile);
        // Filtering Known drops unknown names and fixes the order: "publish_actions, foo" gives
        // public_profile, publish_actions.
        return Known.Where(asked.Contains).ToList();
    }
}
