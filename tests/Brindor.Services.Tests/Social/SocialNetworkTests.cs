/*
 * Tests the social network and its ties to game accounts over HTTP: registration and sign-in, the
 * graph queries, pictures, friends, app requests and shares. NewUserAsync registers a user and
 * returns an access token; that token then authorises graph calls, or is traded for a game account
 * through LoginWithSocial or LinkSocial. Two kinds of credential are in play: the social token for
 * social routes and the session ticket for account routes such as GetFriends. One host serves all
 * the tests, so users get random names and each test builds its own friendships.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Brindor.Protocol.Http;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Social;

public sealed class SocialNetworkTests(HostFixture host) : IClassFixture<HostFixture>
{
    /// <summary>
    /// Appends a random suffix and cuts the name at 30 characters: "Rover" keeps 24 hex digits. The
    /// suffix makes names unique on the shared host, so a long name argument would eat into it.
    /// Without permissions the request sends null, which lets the service grant its default set.
    /// </summary>
    private async Task<SocialAccessToken> NewUserAsync(string name, params string[] permissions) =>
        await host.PostAsync<SocialRegisterRequest, SocialAccessToken>(ApiRoutes.SocialRegister,
            new SocialRegisterRequest($"{name} {Guid.NewGuid():N}"[..30], "socialpw", permissions.Length == 0 ? null : [.. permissions]));

    /// <summary>
    /// Returns the status without checking it, so that failures can be examined too; the body must
    /// be JSON either way. A null token sends no Authorization header. Clone detaches the element
    /// from the document it was parsed from.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> GraphAsync(string? token, string pathAndQuery)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ApiRoutes.SocialGraph + pathAndQuery);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await host.Client.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private Task BefriendAsync(SocialAccessToken a, SocialAccessToken b)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.SocialAddFriend)
        {
            Content = System.Net.Http.Json.JsonContent.Create(new SocialAddFriendRequest(b.UserId), options: ProtocolJson.Options),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.Token);
        return host.Client.SendAsync(request).ContinueWith(t => t.Result.EnsureSuccessStatusCode());
    }

    [Fact]
    public async Task Signing_in_grants_the_asked_permissions_and_the_token_answers_name_and_picture()
    {
        var created = await NewUserAsync("Rover");
        // NewUserAsync asked for nothing here, so these three are the defaults.
        Assert.Equal(["public_profile", "email", "user_friends"], created.Permissions);
        // Signs in with the name in capitals, which must still match, and asks for one permission
        // that does not exist. The unknown one is dropped without an error, and the token holds
        // just what was asked, not the defaults.
        var user = await host.PostAsync<SocialLoginRequest, SocialAccessToken>(ApiRoutes.SocialLogin,
            new SocialLoginRequest((await NameOf(created)).ToUpperInvariant(), "socialpw", ["public_profile", "no_such_permission"]));
        Assert.Equal(created.UserId, user.UserId);
        Assert.Equal(["public_profile"], user.Permissions);
        // Signing in issues a new token and does not hand back the one from registration.
        Assert.NotEqual(created.Token, user.Token);

        var (_, name) = await GraphAsync(user.Token, "/me?fields=name");
        Assert.StartsWith("Rover", name.GetProperty("name").GetString());
        Assert.Equal(user.UserId, name.GetProperty("id").GetString());

        var (_, picture) = await GraphAsync(user.Token, "/me?fields=picture.width(200).height(200)");
        // The graph answers with a link and not with the image, so the picture is fetched in a
        // second request that carries no token.
        string url = picture.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        using var image = await host.Client.GetAsync(url);
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        byte[] png = await image.Content.ReadAsByteArrayAsync();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // In a PNG the width stands at byte 16 and the height at byte 20, both big-endian: 8 bytes
        // of signature, then 4 of chunk length and 4 of chunk type come first.
        Assert.Equal(200, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(200, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// Sizes are clamped to 1024, even a number too large for 32 bits. A width alone gives a
    /// square, and no query gives 50 by 50. Text that is not a number is refused with 400, and the
    /// size columns of that row are not used.
    /// </summary>
    [Theory]
    [InlineData("?width=32&height=16", 200, 32, 16)]
    [InlineData("?width=99999", 200, 1024, 1024)]
    [InlineData("?width=99999999999&height=3", 200, 1024, 3)]
    [InlineData("", 200, 50, 50)]
    [InlineData("?width=big", 400, 0, 0)]
    public async Task Pictures_come_in_the_asked_size_within_bounds(string query, int status, int width, int height)
    {
        var user = await NewUserAsync("Pictured");
        using var response = await host.Client.GetAsync($"{ApiRoutes.SocialPictures}/{user.UserId}{query}");
        Assert.Equal(status, (int)response.StatusCode);
        // A refused request has no image to measure.
        if (status != 200) return;
        byte[] png = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal((width, height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // The same user always gets the same picture.
        Assert.Equal(png, await host.Client.GetByteArrayAsync($"{ApiRoutes.SocialPictures}/{user.UserId}{query}"));
    }

    /// <summary>
    /// The graph syntax follows the same upper limit, and raises 0 to 1. A single dimension again
    /// yields a square, whether it is the width or the height.
    /// </summary>
    [Theory]
    [InlineData("picture.width(9999)", 1024, 1024)]
    [InlineData("picture.width(10000).height(20)", 1024, 20)]
    [InlineData("picture.height(123456789012)", 1024, 1024)]
    [InlineData("picture.width(0)", 1, 1)]
    public async Task Graph_picture_sizes_of_any_length_are_clamped_not_refused(string fields, int width, int height)
    {
        var user = await NewUserAsync("Sized");
        var (status, answer) = await GraphAsync(user.Token, "/me?fields=" + fields);
        Assert.Equal(HttpStatusCode.OK, status);
        var data = answer.GetProperty("picture").GetProperty("data");
        // These sizes come from the JSON answer; the image itself is not downloaded here.
        Assert.Equal((width, height), (data.GetProperty("width").GetInt32(), data.GetProperty("height").GetInt32()));
    }

    /// <summary>
    /// Asks the graph for the full name, since the random suffix added at registration is not part
    /// of what NewUserAsync returns.
    /// </summary>
    private async Task<string> NameOf(SocialAccessToken token) =>
        (await GraphAsync(token.Token, "/me?fields=name")).Body.GetProperty("name").GetString()!;

    [Fact]
    public async Task Invitable_friends_are_the_friends_not_yet_in_the_game()
    {
        var me = await NewUserAsync("Me");
        var playing = await NewUserAsync("Playing");
        var notPlaying = await NewUserAsync("Absent");
        // Registered but never befriended, so this user must not appear in the answer although
        // they have no game account either.
        await NewUserAsync("Stranger");
        await BefriendAsync(me, playing);
        await BefriendAsync(me, notPlaying);
        // Creating a game account is what makes this friend count as being in the game, and so
        // removes them from the invitable list.
        await host.PostAsync<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial,
            new LoginWithSocialRequest(HostFixture.TitleId, playing.Token, CreateAccount: true));

        var (status, answer) = await GraphAsync(me.Token, "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)");
        Assert.Equal(HttpStatusCode.OK, status);
        var friend = Assert.Single(answer.GetProperty("data").EnumerateArray());
        Assert.Equal(notPlaying.UserId, friend.GetProperty("id").GetString());
        Assert.StartsWith("Absent", friend.GetProperty("name").GetString());
        var pictureData = friend.GetProperty("picture").GetProperty("data");
        Assert.Equal(100, pictureData.GetProperty("width").GetInt32());
        // Looks only for the path with the friend's id, which leaves room for a host before it and
        // a query after it.
        Assert.Contains($"/social/pictures/{notPlaying.UserId}", pictureData.GetProperty("url").GetString());
    }

    /// <summary>
    /// In the "own" rows the token is valid and the path is at fault. Those users hold the default
    /// permissions, email among them, so the 100 for the email field is not due to a missing
    /// permission. Code 10 comes from a token without user_friends.
    /// </summary>
    [Theory]
    [InlineData("bad-token", "/me?fields=name", 190)]
    [InlineData("own", "/me?fields=email", 100)]
    [InlineData("own", "/me/feed", 100)]
    [InlineData("own", "/99999999999?fields=name", 803)]
    [InlineData("no-friends-permission", "/me/invitable_friends?fields=id", 10)]
    public async Task Graph_failures_answer_in_the_graph_error_shape(string tokenKind, string path, int code)
    {
        // Naming public_profile explicitly replaces the default set, which leaves this user
        // without user_friends.
        var user = tokenKind == "no-friends-permission" ? await NewUserAsync("Shy", "public_profile") : await NewUserAsync("Curious");
        var (status, answer) = await GraphAsync(tokenKind == "bad-token" ? "SN.forged" : user.Token, path);
        // The exact status is left open; the code inside the error object is what the rows pin
        // down.
        Assert.NotEqual(HttpStatusCode.OK, status);
        var error = answer.GetProperty("error");
        Assert.Equal(code, error.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task Social_sign_in_creates_one_account_per_social_user()
    {
        var user = await NewUserAsync("Joiner");
        // This has to run before any account exists for the user. After the next call the same
        // request would find the account and succeed.
        var without = await host.FailAsync(ApiRoutes.LoginWithSocial, new LoginWithSocialRequest(HostFixture.TitleId, user.Token, CreateAccount: false));
        Assert.Equal(ErrorCodes.AccountNotFound, without.Error.Code);

        var first = await host.PostAsync<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial,
            new LoginWithSocialRequest(HostFixture.TitleId, user.Token, CreateAccount: true));
        // CreateAccount permits creation but does not force it: the second sign-in finds the first
        // account and returns its id.
        var again = await host.PostAsync<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial,
            new LoginWithSocialRequest(HostFixture.TitleId, user.Token, CreateAccount: true));
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.AccountId, again.AccountId);

        var bad = await host.FailAsync(ApiRoutes.LoginWithSocial, new LoginWithSocialRequest(HostFixture.TitleId, "SN.nothing", CreateAccount: true));
        Assert.Equal(HttpStatusCode.Unauthorized, bad.Status);
        Assert.Equal(ErrorCodes.InvalidSocialToken, bad.Error.Code);
    }

    [Fact]
    public async Task Linking_moves_a_claimed_social_user_only_when_forced()
    {
        var user = await NewUserAsync("Linker");
        var firstGuest = await host.SignInGuestAsync();
        var secondGuest = await host.SignInGuestAsync();
        // Ties the social user to the first guest, which sets up the claim that the second guest
        // runs into.
        await host.PostAsync<LinkSocialRequest, LinkSocialResult>(ApiRoutes.LinkSocial, new LinkSocialRequest(user.Token), firstGuest.SessionTicket);

        var refused = await host.FailAsync(ApiRoutes.LinkSocial, new LinkSocialRequest(user.Token, ForceLink: false), secondGuest.SessionTicket);
        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Equal(ErrorCodes.LinkedAccountAlreadyClaimed, refused.Error.Code);
        // Signing in with the social token shows which account it leads to, here still the first
        // guest's after the refused link.
        Assert.Equal(firstGuest.AccountId, (await SignInSocial(user)).AccountId);

        await host.PostAsync<LinkSocialRequest, LinkSocialResult>(ApiRoutes.LinkSocial, new LinkSocialRequest(user.Token, ForceLink: true), secondGuest.SessionTicket);
        // The forced link takes the social user away from the first guest, so the same sign-in now
        // leads to the second.
        Assert.Equal(secondGuest.AccountId, (await SignInSocial(user)).AccountId);
    }

    /// <summary>
    /// Account creation is off, so a social user with no link makes this fail instead of quietly
    /// getting a new account.
    /// </summary>
    private Task<LoginResult> SignInSocial(SocialAccessToken user) =>
        host.PostAsync<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial, new LoginWithSocialRequest(HostFixture.TitleId, user.Token, false));

    [Fact]
    public async Task Friends_of_a_linked_account_include_its_social_friends_when_asked()
    {
        var me = await NewUserAsync("Host");
        var pal = await NewUserAsync("Pal");
        await BefriendAsync(me, pal);
        // Both users need game accounts, because the friend list is made of accounts: the result
        // is expected to carry pal's account id.
        var myAccount = await host.PostAsync<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial, new LoginWithSocialRequest(HostFixture.TitleId, me.Token, true));
        var palAccount = await host.PostAsync<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial, new LoginWithSocialRequest(HostFixture.TitleId, pal.Token, true));

        // Without the flag the list is empty, as friendship on the social network alone does not
        // make the accounts friends.
        var plain = await host.PostAsync<GetFriendsRequest, GetFriendsResult>(ApiRoutes.GetFriends, new GetFriendsRequest(false), myAccount.SessionTicket);
        Assert.Empty(plain.Friends);
        var withSocial = await host.PostAsync<GetFriendsRequest, GetFriendsResult>(ApiRoutes.GetFriends, new GetFriendsRequest(true), myAccount.SessionTicket);
        var friend = Assert.Single(withSocial.Friends);
        Assert.Equal(palAccount.AccountId, friend.AccountId);
        Assert.Equal(pal.UserId, friend.SocialUserId);
    }

    [Fact]
    public async Task App_requests_go_only_to_friends()
    {
        var me = await NewUserAsync("Inviter");
        var pal = await NewUserAsync("Invitee");
        var stranger = await NewUserAsync("Stranger");
        await BefriendAsync(me, pal);

        var sent = await PostWithSocialToken<SocialAppRequestRequest, SocialAppRequestResult>(ApiRoutes.SocialAppRequest,
            new SocialAppRequestRequest("Come play this great game!", [pal.UserId]), me.Token);
        Assert.Equal([pal.UserId], sent.To);
        Assert.False(string.IsNullOrEmpty(sent.RequestId));

        // One stranger among the recipients is enough to refuse the request, even though the other
        // recipient is a friend.
        var refused = await FailWithSocialToken(ApiRoutes.SocialAppRequest,
            new SocialAppRequestRequest("Come play this great game!", [pal.UserId, stranger.UserId]), me.Token);
        Assert.Equal(ErrorCodes.NotSocialFriend, refused.Code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_share_reports_a_post_id_only_with_the_publish_permission(bool publish)
    {
        // The default permissions do not include publish_actions, so it has to be asked for by
        // name.
        var me = publish ? await NewUserAsync("Poster", "public_profile", "publish_actions") : await NewUserAsync("Sharer");
        var result = await PostWithSocialToken<SocialShareRequest, SocialShareResult>(ApiRoutes.SocialShare,
            new SocialShareRequest("https://play.example.com/store/apps/details?id=com.velmora.brindor", "I'm playing Brindor!"), me.Token);
        // Sharing succeeds either way; without the permission the post id is simply null.
        Assert.Equal(publish, result.PostId is not null);

        // A javascript link is refused in both rows, so the permission to publish makes no
        // difference to the link check.
        var bad = await FailWithSocialToken(ApiRoutes.SocialShare, new SocialShareRequest("javascript:alert(1)"), me.Token);
        Assert.Equal(ErrorCodes.InvalidLink, bad.Code);
    }

    [Fact]
    public async Task A_taken_name_cannot_register_again()
    {
        var first = await NewUserAsync("Unique");
        string name = await NameOf(first);
        // The leading space and the lower case must not make it a different name: " unique ..."
        // collides with "Unique ...".
        var (status, error) = await host.FailAsync(ApiRoutes.SocialRegister, new SocialRegisterRequest(" " + name.ToLowerInvariant(), "socialpw"));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(ErrorCodes.SocialNameNotAvailable, error.Code);
        // The existing name with a wrong password gives the credentials error, so the failed
        // registration has not replaced the user's password with a new way in.
        var wrong = await host.FailAsync(ApiRoutes.SocialLogin, new SocialLoginRequest(name, "wrongpw"));
        Assert.Equal(ErrorCodes.InvalidSocialCredentials, wrong.Error.Code);
    }

    /// <summary>
    /// Passes the social token where account calls pass a session ticket; both go to the same
    /// parameter of the host.
    /// </summary>
    private async Task<TResult> PostWithSocialToken<TRequest, TResult>(string route, TRequest request, string token) =>
        await host.PostAsync<TRequest, TResult>(route, request, token);

    /// <summary>
    /// Drops the status and returns just the error, for tests that check only its code.
    /// </summary>
    private async Task<ApiError> FailWithSocialToken<TRequest>(string route, TRequest request, string token) =>
        (await host.FailAsync(route, request, token)).Error;
}
