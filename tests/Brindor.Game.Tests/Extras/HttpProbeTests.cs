/*
 * Runs HttpProbe against LoopbackPage servers on this machine and pins the string that
 * GetHtmlFromUri returns. A status from 200 to 298 gives exactly 80 characters, the body cut short
 * or padded with NUL characters. Other statuses and failed requests give an empty string, not an
 * exception.
 */
using Brindor.Game.Platform.Http;

namespace Brindor.Game.Tests.Extras;

public class HttpProbeTests
{
    public static TheoryData<int, string, string> Answers => new()
    {
        { 204, "", new string('\0', 80) },
        { 200, "ok", "ok" + new string('\0', 78) },
        { 200, new string('x', 80) + "tail", new string('x', 80) },
        { 298, "<html>", "<html>" + new string('\0', 74) },
        { 299, "<html>", "" },
        { 302, "moved", "" },
        { 404, "missing", "" },
        { 503, "busy", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Statuses_200_to_298_give_one_padded_block_of_the_body_and_any_other_gives_nothing(int status, string body, string expected)
    {
        await using var page = new LoopbackPage((status, body));
        // A roomy time-out: this is about statuses, and a loaded test machine can be slow to first use HTTP.
        Assert.Equal(expected, await new HttpProbe(TimeSpan.FromSeconds(30)).GetHtmlFromUri(page.Address));
        // One request per call: a status that gives nothing is not tried again.
        Assert.Equal(1, page.Requests);
    }

    [Fact]
    public async Task A_refused_connection_a_silent_server_and_a_malformed_address_give_nothing()
    {
        await using var silent = new LoopbackPage((null, ""));
        // The silent page takes the request and never replies, so only this time-out ends that
        // call.
        var probe = new HttpProbe(TimeSpan.FromMilliseconds(300));
        Assert.Equal("", await probe.GetHtmlFromUri(LoopbackPage.RefusedAddress()));
        Assert.Equal("", await probe.GetHtmlFromUri(silent.Address));
        Assert.Equal("", await probe.GetHtmlFromUri("not an address"));
        Assert.Equal("", await probe.GetHtmlFromUri("file:///etc/passwd"));
    }
}
