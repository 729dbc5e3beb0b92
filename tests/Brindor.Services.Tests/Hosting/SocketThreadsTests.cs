using Brindor.Services.Hosting;

namespace Brindor.Services.Tests.Hosting;

public sealed class SocketThreadsTests
{
    [Fact]
    public async Task Work_started_on_a_thread_outside_the_pool_continues_on_the_pool()
    {
        var continued = new TaskCompletionSource<(bool Before, bool After)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            bool before = SocketThreads.OnSocketThread;
            var leaving = SocketThreads.LeaveAsync().AsTask();
            leaving.ContinueWith(_ => continued.TrySetResult((before, Thread.CurrentThread.IsThreadPoolThread)),
                TaskContinuationOptions.ExecuteSynchronously);
        });
        thread.Start();
        thread.Join();
        var (before, after) = await continued.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(before);
        Assert.True(after);
    }

    [Fact]
    public async Task Work_already_on_the_pool_stays_on_its_thread()
    {
        await Task.Run(() =>
        {
            Assert.False(SocketThreads.OnSocketThread);
            var leaving = SocketThreads.LeaveAsync();
            Assert.True(leaving.IsCompletedSuccessfully);
        });
    }
}
