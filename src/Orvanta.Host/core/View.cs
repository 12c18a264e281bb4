namespace Orvanta.Host.Core;

/// <summary>A component that hears the messages it registered for.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
