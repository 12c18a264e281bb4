namespace Orvanta.Host.Core;

/// <summary>The application's facade: knows the start-up command and runs it once.</summary>
public sealed class AppFacade : Facade
{
    private AppFacade()
    {
    }

    public static AppFacade Instance
    {
        get
        {
            var state = HostState.Current;
            return state.Facade ??= new AppFacade();
        }
    }

    protected override void InitFramework()
    {
        base.InitFramework();
        if (HostState.Current.StartUpCommand is { } startUp)
            RegisterCommand(NotiConst.START_UP, startUp);
    }

    /// <summary>Boots the host; the start-up command is dropped afterwards, so a second
    /// "StartUp" does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

}
