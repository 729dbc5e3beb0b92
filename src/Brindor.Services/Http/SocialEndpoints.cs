/*
 * Connects the social network's services to HTTP in two ways. Operations yields JSON operations
 * for a caller to map, while MapGraph registers its GET routes directly, because they take their
 * input from the path and query and not from a JSON body. Graph failures use the outside network's
 * error shape; picture failures use the same error as the JSON endpoints.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Social;

namespace Brindor.Services.Http;

public static class SocialEndpoints
{
    public static IEnumerable<ApiOperation> Operations()
    {
        // Register and login take a name and password from the request and answer with a token;
        // the operations after them pass the caller's bearer token to the service instead.
        yield return ApiOperation.Create<SocialRegisterRequest, SocialAccessToken>(ApiRoutes.SocialRegister, false,
            (c, r) => c.Service<SocialNetworkService>().RegisterAsync(r.Name, r.Password, r.Permissions, c.Cancellation, c.Client));
        yield return ApiOperation.Create<SocialLoginRequest, SocialAccessToken>(ApiRoutes.SocialLogin, false,
            (c, r) => c.Service<SocialNetworkService>().LoginAsync(r.Name, r.Password, r.Permissions, c.Cancellation, c.Client));
        // Success is answered with an EmptyResult; a refusal leaves the lambda as an exception.
        yield return ApiOperation.Create<SocialAddFriendRequest, EmptyResult>(ApiRoutes.SocialAddFriend, false, (c, r) =>
        {
            c.Service<SocialNetworkService>().AddFriend(c.Bearer, r.FriendUserId);
            return new EmptyResult();
        });
        yield return ApiOperation.Create<SocialAppRequestRequest, SocialAppRequestResult>(ApiRoutes.SocialAppRequest, false,
            (c, r) => c.Service<SocialNetworkService>().SendAppRequest(c.Bearer, r.Message, r.To));
        yield return ApiOperation.Create<SocialShareRequest, SocialShareResult>(ApiRoutes.SocialShare, false,
            (c, r) => c.Service<SocialNetworkService>().Share(c.Bearer, r.Link, r.Title, r.Description));
    }

    /// <summary>The GET endpoints of the social network: graph requests and pictures.</summary>
    public static void MapGraph(IEndpointRouteBuilder app)
    {
        // The catch-all takes the remaining path, slashes included, and is null when nothing
        // follows the prefix.
        app.MapGet(ApiRoutes.SocialGraph + "/{**path}", (HttpContext http, string? path, SocialGraph graph) =>
        {
            try
            {
                // Built from the scheme and host of this request, so picture links lead back to
                // the address the application was called on.
                string pictureBase = $"{http.Request.Scheme}://{http.Request.Host}{ApiRoutes.SocialPictures}";
                // The query string keeps its leading '?', so the graph receives one relative
                // address such as "me?fields=name".
                var answer = graph.Get(JsonEndpoint.BearerToken(http), (path ?? "") + http.Request.QueryString.Value, pictureBase);
                return Results.Text(answer.ToJsonString(), "application/json");
            }
            catch (ServiceFailure failure)
            {
                return GraphErrorResult(failure);
            }
        });

        // Width and height are bound as strings so that Size can refuse bad text with a
        // ServiceFailure; int parameters would fail in binding, before this handler runs.
        app.MapGet(ApiRoutes.SocialPictures + "/{userId}", (string userId, string? width, string? height, SocialNetworkService social) =>
        {
            try
            {
                var user = social.FindUser(userId);
                int? askedWidth = Size(width), askedHeight = Size(height);
                // One given side makes a square: width=50 gives 50 by 50, and height=80 alone
                // gives 80 by 80. The clamp turns 0 into 1 and caps large sizes before any picture
                // is drawn.
                int w = Math.Clamp(askedWidth ?? askedHeight ?? SocialGraph.DefaultPictureSize, 1, SocialGraph.MaxPictureSize);
                int h = Math.Clamp(askedHeight ?? w, 1, SocialGraph.MaxPictureSize);
                return Results.Bytes(Identicon.Png(user.Id, w, h), "image/png");
            }
            catch (ServiceFailure failure)
            {
                return JsonEndpoint.Error(failure);
            }
        });
    }

    /// <summary>
    /// Absent text gives null, which leaves the choice to the caller. NumberStyles.None admits no
    /// sign or spaces, so "640" gives 640 but "-5" is refused; "99999999999" overflows int and
    /// becomes int.MaxValue.
    /// </summary>
    private static int? Size(string? text) =>
        text is null ? null
        : int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size)
            ? size
            // Digits past what a number holds ask for the largest picture, which the clamp then gives.
            : text.Length is > 0 and <= 20 && text.All(char.IsAsciiDigit) ? int.MaxValue
            : throw new ServiceFailure(ErrorCodes.InvalidRequest, "Picture sizes are whole numbers of pixels.");

    private static IResult GraphErrorResult(ServiceFailure failure)
    {
        var (status, error) = GraphErrorFor(failure);
        return Results.Json(error, ProtocolJson.Options, statusCode: status);
    }

    /// <summary>Graph failures answer in the outside network's error shape, with its numeric codes.</summary>
    public static (int Status, GraphError Error) GraphErrorFor(ServiceFailure failure)
    {
        // Codes not listed share the last case. The HTTP status is looked up separately, so it
        // matches what the JSON endpoints send for the same failure.
        var (type, code) = failure.Code switch
        {
            ErrorCodes.InvalidSocialToken => ("OAuthException", 190),
            ErrorCodes.MissingPermission => ("OAuthException", 10),
            ErrorCodes.SocialUserNotFound => ("OAuthException", 803),
            _ => ("GraphMethodException", 100),
        };
        return (ErrorStatus.For(failure.Code), new GraphError(new GraphErrorBody(failure.Message, type, code)));
    }
}
