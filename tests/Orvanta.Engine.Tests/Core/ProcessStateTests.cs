/*
 * Checks that an isolated process state is seen by the threads its owner starts, stays hidden from
 * a task that isolates its own, and closes its parts when replaced. The log, BuiltinResources.Root
 * and EngineRandom make the difference between states visible. Each test does its work inside
 * Task.Run and isolates a state before touching any of them.
 */
using Orvanta.Engine.Resources;

namespace Orvanta.Engine.Tests.Core;

public sealed class ProcessStateTests
{
    private sealed class Closing : IDisposable
    {
        public bool Closed;

        public void Dispose() => Closed = true;
    }

    private sealed class RecordingSink : ILogSink
    {
        public readonly List<string> Lines = [];

        public void Write(in LogEntry entry)
        {
            // Entries come from the test's own flow and from a thread it starts, so the list is
            // locked while it grows.
            lock (Lines)
                Lines.Add(entry.Message);
        }
    }

    [Fact]
    public async Task AnIsolatedStateFollowsItsTestIntoThreadsAndTasksAndNoOtherSeesIt()
    {
        // run apart from this test class's other tests, which may share the process state
        await Task.Run(async () =>
        {
            var mine = ProcessState.IsolateForTests();
            var sink = new RecordingSink();
            Log.AddSink(sink);
            BuiltinResources.Root = "/mine";
            EngineRandom.InitState(7);
            var first = EngineRandom.Range(0, 1_000_000);

            ProcessState? onThread = null;
            var thread = new Thread(() =>
            {
                onThread = ProcessState.Current;
                Log.Info("from my thread");
            });
            thread.Start();
            // Joining makes onThread ready to read and puts the thread's message ahead of "from
            // me" in the sink.
            thread.Join();
            var (theirs, theirRoot, theirFirst) = await Task.Run(() =>
            {
                var state = ProcessState.IsolateForTests();
                Log.Info("from their task");
                BuiltinResources.Root = "/theirs";
                EngineRandom.InitState(7);
                return (state, BuiltinResources.Root, EngineRandom.Range(0, 1_000_000));
            });
            Log.Info("from me");

            Assert.Same(mine, onThread);
            Assert.NotSame(mine, theirs);
            Assert.Same(mine, ProcessState.Current);
            Assert.Equal(("/theirs", first), (theirRoot, theirFirst));
            Assert.Equal("/mine", BuiltinResources.Root);
            // "from their task" is absent because the sink was added to this state, while that
            // task logged after isolating its own.
            Assert.Equal(["from my thread", "from me"], sink.Lines);
        });
    }

    [Fact]
    public async Task ReplacingAStateClosesItsPartsButLeavesThemToWhatStillHoldsIt()
    {
        await Task.Run(() =>
        {
            var old = ProcessState.IsolateForTests();
            var part = ProcessState.Part<Closing>();
            Assert.Same(part, ProcessState.Part<Closing>());

            ProcessState.IsolateForTests();

            Assert.True(part.Closed);
            // The replaced state still hands out the same, now closed, part, whereas the current
            // state makes a new one.
            Assert.Same(part, old.Get<Closing>());
            Assert.NotSame(part, ProcessState.Part<Closing>());
        });
    }
}
