namespace Brindor.Services.Storage;

/// <summary>
/// Where the host keeps its data. Each call of <see cref="Run{T}"/> is one transaction: the work either
/// commits whole or, when it throws, leaves nothing behind. A PostgreSQL store can implement the same pair.
/// </summary>
public interface IServiceStore : IDisposable
{
    T Run<T>(Func<IStoreSession, T> work);
}

public static class ServiceStoreExtensions
{
    public static void Run(this IServiceStore store, Action<IStoreSession> work) =>
        store.Run<bool>(s => { work(s); return true; });
}
