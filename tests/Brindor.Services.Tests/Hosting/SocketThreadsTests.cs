/*
 * Checks that SocketThreads.LeaveAsync moves work from a thread outside the pool onto the pool,
 * and that it does nothing for work already there.
 */
using Brindor.Services.Hosting;

namespace Brindor.Services.Tests.Hosting;

public sealed class SocketThreadsTests
{
    [Fact]
    public async Task Work_started_on_a_thread_outside_the_pool_continues_on_the_pool()
    {
        static async Task<(bool Before, bool After)> LeaveAndLook()
        {
            bool before = SocketThreads.OnSocketThread;
            await SocketThreads.LeaveAsync();
            return (before, Thread.CurrentThread.IsThreadPoolThread);
        }

        Task<(bool Before, bool After)>? work = null;
        // The lambda returns at the first await that does not complete at once, so the thread can
        // end while the work goes on. Join guarantees that the task is assigned before it is read.
        var thread = new Thread(() => work = LeaveAndLook());
        thread.Start();
        thread.Join();
        var (before, after) = await work!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(before);
        Assert.True(after);
    }

    [Fact]
    public async Task Work_already_on_the_pool_stays_on_its_thread()
    {
        await Task.Run(() =>
        {
            Assert.False(SocketThreads.OnSocketThread);
            // Awaiting a task that is already complete continues on the same thread, so this is
            // enough to show that no switch happens.
            var leaving = SocketThreads.LeaveAsync();
            Assert.True(leaving.IsCompletedSuccessfully);
        });
    }
}
