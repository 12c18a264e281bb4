using Orvanta.Host.Core;
using Orvanta.Host.Net;

namespace Orvanta.Host.Tests.Core;

public sealed class HostStateTests : IDisposable
{
    public void Dispose() => HostState.ResetForTests();

    [Fact]
    public async Task ATestsStateFollowsItIntoItsThreadsAndTasksAndNoOtherTestSeesIt()
    {
        var mine = HostState.ResetForTests();
        AppConst.UserId = "mine";
        HttpEntry.sRcvedMsgEvents.Enqueue(new(1, "{}"));

        HostState? onThread = null;
        var thread = new Thread(() => onThread = HostState.Current);
        thread.Start();
        thread.Join();
        var onTask = await Task.Run(() => HostState.Current);
        var (theirs, theirQueue, theirUser) = await Task.Run(() =>
        {
            var state = HostState.ResetForTests();
            AppConst.UserId = "theirs";
            return (state, HttpEntry.sRcvedMsgEvents.Count, AppConst.UserId);
        });

        Assert.Same(mine, onThread);
        Assert.Same(mine, onTask);
        Assert.NotSame(mine, theirs);
        Assert.Equal((0, "theirs"), (theirQueue, theirUser));
        Assert.Same(mine, HostState.Current);
        Assert.Equal("mine", AppConst.UserId);
        Assert.Single(HttpEntry.sRcvedMsgEvents);
    }
}
