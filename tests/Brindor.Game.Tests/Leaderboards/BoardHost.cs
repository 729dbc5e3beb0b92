using System.Security.Cryptography;
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Protocol.Http;
using Brindor.Services.InProcess;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Tests.Leaderboards;

/// <summary>The service host's core in this process, on a real SQLite file in a folder of its own.</summary>
public sealed class BoardHost : IDisposable
{
    public const string TitleId = "B41D0";

    private readonly string _data = Directory.CreateTempSubdirectory("brindor-boards-").FullName;

    public BoardHost()
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Brindor:TitleId"] = TitleId,
            ["Tokens:Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Accounts:PasswordIterations"] = "1000",
        }).Build();
        Services = InProcessServices.Create(_data, settings);
    }

    public InProcessServices Services { get; }

    /// <summary>Signs a new guest in on the given device's queue and waits for the answer.</summary>
    public BackendClient SignIn(HeadlessHost host)
    {
        var backend = Services.CreateBackend(host.Device.MainThread, TitleId);
        LoginResult? login = null;
        backend.LoginWithCustomId(new LoginWithCustomIdRequest(TitleId, Guid.NewGuid().ToString(), true),
            r => login = r, e => throw new InvalidOperationException(e.ToString()));
        BoardHost.Await(host, () => login is not null, what: "the sign-in");
        return backend;
    }

    /// <summary>Puts a score on a board for a new account of its own.</summary>
    public string PostScore(string board, int score)
    {
        var host = HeadlessHost.Create(new SceneCatalog());
        var backend = SignIn(host);
        var boards = Services.CreateLeaderboards(host.Device.MainThread, backend.Session);
        bool? authenticated = null, reported = null;
        boards.Authenticate(r => authenticated = r);
        BoardHost.Await(host, () => authenticated is not null);
        boards.ReportScore(board, score, r => reported = r);
        BoardHost.Await(host, () => reported is not null, what: "the score report");
        Assert.True(reported);
        return backend.Session.AccountId!;
    }

    /// <summary>
    /// Runs frames until the host's answer has arrived. Answers come in real time from the host's threads,
    /// so the bound is real seconds; the device's virtual clock may run far ahead meanwhile.
    /// </summary>
    public static void Await(HeadlessHost host, Func<bool> condition, string? what = null) =>
        host.RunUntil(condition, virtualSeconds: 1e7, realSeconds: 20, what: what);

    public void Dispose()
    {
        Services.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
