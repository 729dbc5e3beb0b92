using Microsoft.AspNetCore.Builder;

namespace Brindor.Services.Hosting;

/// <summary>
/// Kestrel runs what follows a socket read on the socket's own event thread (inline scheduling): a relayed
/// message then reaches its hub without waiting for a second thread to wake. That thread serves every
/// connection, so request work that can block (SQLite, files, a wait for a hash) moves to the pool first.
/// </summary>
public static class SocketThreads
{
    /// <summary>True on a socket event thread (or any thread that is not the pool's).</summary>
    public static bool OnSocketThread => !Thread.CurrentThread.IsThreadPoolThread;

    /// <summary>Continues on a pool thread; costs nothing when already on one.</summary>
    public static async ValueTask LeaveAsync()
    {
        if (OnSocketThread) await Task.Yield();
    }

    /// <summary>Every request starts on the pool, never on the thread that read it.</summary>
    public static WebApplication UseRequestsOffSocketThreads(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            await LeaveAsync();
            await next(context);
        });
        return app;
    }
}
