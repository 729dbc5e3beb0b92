using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Game.Platform.Leaderboards;
using Brindor.Game.Platform.Social;
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.InProcess;

/// <summary>
/// The host's core in this process, for tests that run several devices side by side: one store, one set of
/// services, and clients for each device that reach them through <see cref="InProcessTransport"/>.
/// </summary>
public sealed class InProcessServices : IDisposable
{
    /// <summary>Picture addresses in graph answers point here; nothing serves them in-process.</summary>
    public const string PictureBase = "http://127.0.0.1/social/pictures";

    private readonly ServiceProvider _provider;

    private InProcessServices(ServiceProvider provider)
    {
        _provider = provider;
        Transport = new InProcessTransport(provider, PictureBase);
    }

    public IServiceProvider Services => _provider;
    public IBackendTransport Transport { get; }

    /// <param name="configuration">Settings as for the host (sections Brindor, Tokens, Accounts, Mail).</param>
    public static InProcessServices Create(string dataDirectory, IConfiguration? configuration = null, TimeProvider? time = null)
    {
        var services = new ServiceCollection();
        services.AddLogging();
        ServiceHost.AddCoreServices(services, configuration ?? new ConfigurationBuilder().Build(), dataDirectory,
            time ?? TimeProvider.System);
        return new InProcessServices(services.BuildServiceProvider());
    }

    public BackendClient CreateBackend(MainThreadQueue mainThread, string titleId) =>
        new(Transport, mainThread) { TitleId = titleId };

    public SocialNetworkClient CreateSocialNetwork(MainThreadQueue mainThread, ISocialSignInWindow signInWindow, ISecretStore? secrets = null) =>
        new(Transport, mainThread, signInWindow, secrets);

    public LeaderboardClient CreateLeaderboards(MainThreadQueue mainThread, BackendSession session, ILeaderboardScreen? screen = null) =>
        new(Transport, mainThread, session, screen);

    public void Dispose() => _provider.Dispose();
}
