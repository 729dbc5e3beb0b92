/*
 * Posts requests that must be refused to a running test host and checks that each refusal carries
 * an HTTP status together with a protocol error code. A table of cases drives one theory, which
 * sends raw body text so that it can express shapes a typed request could not. Two further tests
 * cover a wrong HTTP method and the naming of a missing field. The host comes from a class fixture
 * shared by the tests, and none of them signs in or depends on stored data.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Brindor.Protocol.Http;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests;

/// <summary>Requests that never reach a service: unknown paths, wrong methods, missing fields, wrong media types.</summary>
public sealed class BadRequestTests(HostFixture host) : IClassFixture<HostFixture>
{
    /// <summary>
    /// Each row holds the route, raw body, media type, expected status and expected code. An absent
    /// or null customId, or a string where a boolean belongs, gives InvalidRequest, while a
    /// customId that is present but empty or 101 characters long gives InvalidCustomId.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode, string> Cases => new()
    {
        { ApiRoutes.LoginWithCustomId, "{\"titleId\": \"B41D0\"}", "application/json", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { ApiRoutes.LoginWithCustomId, "{\"titleId\": \"B41D0\", \"customId\": null, \"createAccount\": true}", "application/json", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { ApiRoutes.LoginWithCustomId, "{\"titleId\": \"B41D0\", \"customId\": \"\", \"createAccount\": true}", "application/json", HttpStatusCode.BadRequest, ErrorCodes.InvalidCustomId },
        { ApiRoutes.LoginWithCustomId, $"{{\"titleId\": \"B41D0\", \"customId\": \"{new string('c', 101)}\", \"createAccount\": true}}", "application/json", HttpStatusCode.BadRequest, ErrorCodes.InvalidCustomId },
        { ApiRoutes.LoginWithCustomId, "{\"titleId\": \"B41D0\", \"customId\": \"abc\", \"createAccount\": \"yes\"}", "application/json", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { ApiRoutes.LoginWithCustomId, "titleId=B41D0&customId=abc", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, ErrorCodes.UnsupportedMediaType },
        { ApiRoutes.Register, "{\"titleId\": \"B41D0\", \"email\": \"a@example.com\"}", "application/json", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { ApiRoutes.Register, $"{{\"titleId\": \"B41D0\", \"email\": \"a@example.com\", \"password\": \"{new string('p', 101)}\"}}", "application/json", HttpStatusCode.BadRequest, ErrorCodes.InvalidPassword },
        { "/accounts/nowhere", "{}", "application/json", HttpStatusCode.NotFound, ErrorCodes.NotFound },
        { "/accounts/nowhere.txt", "{}", "application/json", HttpStatusCode.NotFound, ErrorCodes.NotFound },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_request_gets_a_clear_error(string route, string body, string? mediaType, HttpStatusCode status, string code)
    {
        using var content = new StringContent(body, Encoding.UTF8, mediaType ?? "application/json");
        using var response = await host.Client.PostAsync(route, content);
        // The body is read before the status is compared, so an answer that is not JSON fails here
        // with a read error instead of at the status assertion.
        var error = await response.Content.ReadFromJsonAsync<ApiError>(ProtocolJson.Options);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(code, error!.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public async Task A_get_on_a_post_endpoint_names_the_method()
    {
        using var response = await host.Client.GetAsync(ApiRoutes.GetUserData);
        var error = await response.Content.ReadFromJsonAsync<ApiError>(ProtocolJson.Options);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Equal(ErrorCodes.MethodNotAllowed, error!.Code);
    }

    [Fact]
    public async Task A_missing_field_is_named_in_the_message()
    {
        // The anonymous object leaves customId out altogether. The comparison is case-sensitive,
        // so the message must spell the field as it appears in the JSON.
        var (_, error) = await host.FailAsync(ApiRoutes.LoginWithCustomId, new { titleId = HostFixture.TitleId });
        Assert.Contains("customId", error.Message);
    }
}
