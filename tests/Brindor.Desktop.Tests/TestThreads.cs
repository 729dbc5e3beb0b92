using System.Runtime.CompilerServices;

namespace Brindor.Desktop.Tests;

internal static class TestThreads
{
    // Tests run in parallel and many of them wait on a device clock or a socket from a pool thread;
    // a larger floor keeps the pool from starving the loopback servers and callbacks they wait for.
    [ModuleInitializer]
    internal static void RaiseThreadPoolFloor()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
