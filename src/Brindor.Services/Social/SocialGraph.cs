/*
 * Resolves a graph request against the store and builds the JSON reply. Get parses the path first,
 * then does the rest in one store transaction: it validates the token, finds the node and either
 * describes that user or lists the friends on the edge. Describe shapes users in both cases, so a
 * node and a friend in a list look alike for the same fields.
 */
using System.Text.Json.Nodes;
using Brindor.Protocol.Http;
using Brindor.Services.Storage;

namespace Brindor.Services.Social;

/// <summary>
/// Answers graph requests with JSON shaped as the outside network's: a node with its requested fields, or an
/// edge as {"data": [...]}. Pictures are {"data": {"url", "width", "height", "is_silhouette"}} and point at
/// this host's picture endpoint.
/// </summary>
public sealed class SocialGraph(IServiceStore store, SocialNetworkService social)
{
    public const int DefaultPictureSize = 50;
    public const int MaxPictureSize = 1024;

    /// <param name="pictureBase">Absolute address of the picture endpoint, e.g. "http://127.0.0.1:5000/social/pictures".</param>
    public JsonObject Get(string? accessToken, string pathAndQuery, string pictureBase)
    {
        // Parsed before the transaction starts, so a malformed path is refused without touching
        // the store, even when the token is also bad.
        var query = GraphQuery.Parse(pathAndQuery);
        return store.Run(s =>
        {
            var caller = social.Validate(s, accessToken);
            string userId = query.Node == "me" ? caller.UserId : query.Node;
            var user = s.FindSocialUser(userId)
                ?? throw new ServiceFailure(ErrorCodes.SocialUserNotFound, "Some of the aliases you requested do not exist.");
            if (query.Edge is null) return Describe(user, query.Fields, pictureBase);

            // This applies to edges only; a single node can be read by any caller with a valid
            // token. Giving one's own id works like "me".
            if (user.Id != caller.UserId)
                throw new ServiceFailure(ErrorCodes.MissingPermission, "Only your own friends can be listed.");
            if (!caller.Permissions.Contains(SocialPermissions.UserFriends))
                throw new ServiceFailure(ErrorCodes.MissingPermission, "This needs the user_friends permission.");
            var friends = s.ReadSocialFriends(user.Id);
            // Invitable friends are those who have not brought an account into the game yet.
            if (query.Edge == "invitable_friends")
                friends = friends.Where(f => s.FindAccountBySocialUser(f.Id) is null).ToList();
            // The limit cuts the data but not the summary: with 30 matching friends and a limit of
            // 25, data has 25 entries and total_count is 30.
            var data = new JsonArray();
            foreach (var friend in friends.Take(query.Limit)) data.Add(Describe(friend, query.Fields, pictureBase));
            return new JsonObject
            {
                ["data"] = data,
                ["summary"] = new JsonObject { ["total_count"] = friends.Count },
            };
        });
    }

    private static JsonObject Describe(SocialUserRow user, IReadOnlyList<GraphField> fields, string pictureBase)
    {
        var node = new JsonObject();
        foreach (var field in fields)
        {
            switch (field.Name)
            {
                case "name":
                    node["name"] = user.Name;
                    break;
                case "picture":
                    // A missing side takes the other's value: height(80) alone gives 80 × 80, and
                    // no modifier gives 50 × 50. Both sides are clamped, so width(5000) alone
                    // gives 1024 × 1024.
                    int width = Size(field.Modifier("width", field.Modifier("height", DefaultPictureSize)));
                    int height = Size(field.Modifier("height", width));
                    node["picture"] = new JsonObject
                    {
                        ["data"] = new JsonObject
                        {
                            ["height"] = height,
                            ["is_silhouette"] = false,
                            ["url"] = $"{pictureBase}/{user.Id}?width={width}&height={height}",
                            ["width"] = width,
                        },
                    };
                    break;
            }
        }
        // Written whether or not "id" was requested, which is why the switch has no case for it.
        node["id"] = user.Id;
        return node;
    }

    /// <summary>
    /// Zero becomes 1, and the int.MaxValue that stands for an oversized number becomes
    /// MaxPictureSize.
    /// </summary>
    private static int Size(int asked) => Math.Clamp(asked, 1, MaxPictureSize);
}
