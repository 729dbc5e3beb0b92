using Brindor.Engine;

namespace Brindor.Desktop.Storage;

/// <summary>
/// The desktop secret store, chosen in the background: asking the Secret Service whether it answers can
/// take seconds, and the window should not wait for that. The first use waits for the choice.
/// </summary>
public sealed class DeferredSecretStore : ISecretStore
{
    private readonly Task<ISecretStore> _store;

    public DeferredSecretStore(Func<ISecretStore> choose) => _store = Task.Run(choose);

    public static DeferredSecretStore ForDesktop(string dataDir) => new(() => SecretStores.ForDesktop(dataDir));

    private ISecretStore Store => _store.GetAwaiter().GetResult();

    public string Kind => Store.Kind;
    public string? Get(string key) => Store.Get(key);
    public void Set(string key, string secret) => Store.Set(key, secret);
    public void Delete(string key) => Store.Delete(key);
}
