using Orvanta.Host.Core;

namespace Orvanta.Host.Tests.Core;

public sealed class ControllerTests : HostFixture
{
    private static readonly List<string> s_journal = [];

    public ControllerTests() => s_journal.Clear();

    private sealed class JournalCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => s_journal.Add("command:" + message.Name);
    }

    private sealed class NotACommand
    {
        public NotACommand() => s_journal.Add("made");
    }

    private sealed class JournalView(string tag) : IView
    {
        public void OnMessage(IMessage message) => s_journal.Add(tag + ":" + message.Name);
    }

    private sealed class BaseView : View
    {
        public override void OnMessage(IMessage message) => s_journal.Add("base:" + message.Name);

        public void Listen(List<string>? names) => RegisterMessage(this, names);

        public void StopListening(List<string>? names) => RemoveMessage(this, names);
    }

    [Fact]
    public void AViewListensThroughBaseToTheNamesItRegistersUntilItRemovesThem()
    {
        var view = new Orvanta.Engine.GameObject("view").AddComponent<BaseView>();
        view.Listen(["a", "b"]);
        view.Listen(null);
        view.Listen([]);
        AppFacade.Instance.SendMessageCommand("a");
        AppFacade.Instance.SendMessageCommand("b");

        view.StopListening(["a"]);
        view.StopListening(null);
        AppFacade.Instance.SendMessageCommand("a");
        AppFacade.Instance.SendMessageCommand("b");

        Assert.Equal(["base:a", "base:b", "base:b"], s_journal);
    }

    public static TheoryData<string, string[]> Dispatches => new()
    {
        { "cmd", ["command:cmd"] },          // a bound command wins over views that want the name
        { "both", ["v1:both", "v2:both"] },  // views in registration order
        { "only2", ["v2:only2"] },
        { "nobody", [] },                     // dropped without a word
        { "odd", ["made"] },                  // a kind that is no command is made, never run
    };

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void DispatchGoesToTheCommandOrElseTheViewsInOrder(string name, string[] expected)
    {
        var controller = Controller.Instance;
        controller.RegisterCommand("cmd", typeof(JournalCommand));
        controller.RegisterCommand("odd", typeof(NotACommand));
        controller.RegisterViewCommand(new JournalView("v1"), ["cmd", "both"]);
        controller.RegisterViewCommand(new JournalView("v2"), ["both", "only2", "cmd"]);

        AppFacade.Instance.SendMessageCommand(name);

        Assert.Equal(expected, s_journal);
    }

    [Fact]
    public void ViewListsStayDistinctAndAViewEmptiedOfNamesHearsNothing()
    {
        var controller = Controller.Instance;
        var view = new JournalView("v");
        controller.RegisterViewCommand(view, ["a", "b"]);
        controller.RegisterViewCommand(view, ["b", "c", "a"]);
        controller.RemoveViewCommand(view, ["b"]);
        controller.ExecuteCommand(new Message("a"));
        controller.ExecuteCommand(new Message("b"));
        controller.ExecuteCommand(new Message("c"));
        Assert.Equal(["v:a", "v:c"], s_journal);

        controller.RemoveViewCommand(view, ["a", "c"]);
        controller.RemoveViewCommand(new JournalView("stranger"), ["a"]);
        controller.ExecuteCommand(new Message("a"));
        Assert.Equal(["v:a", "v:c"], s_journal);
    }

    [Fact]
    public void RebindingReplacesAndRemovingAnUnboundNameIsHarmless()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand("x", typeof(NotACommand));
        facade.RegisterCommand("x", typeof(JournalCommand));
        facade.RemoveCommand("never-bound");
        facade.SendMessageCommand("x");
        Assert.Equal(["command:x"], s_journal);

        facade.RemoveMultiCommand("x");
        Assert.False(facade.HasCommand("x"));
    }

    [Fact]
    public async Task CommandErrorsReachTheSenderWithTheLockReleased()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand("boom", typeof(ThrowingCommand));
        Assert.Throws<InvalidOperationException>(() => facade.SendMessageCommand("boom"));
        // the lock is free again: another thread can bind at once
        await Task.Run(() => Controller.Instance.RegisterCommand("after", typeof(JournalCommand))).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(facade.HasCommand("after"));
    }

    private sealed class ThrowingCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(null, null, "Notification Name: X\nBody:null\nType:null")]
    [InlineData(42, "sub", "Notification Name: X\nBody:42\nType:sub")]
    public void MessageTextForm(object? body, string? type, string expected)
        => Assert.Equal(expected, new Message("X", body, type).ToString());
}
