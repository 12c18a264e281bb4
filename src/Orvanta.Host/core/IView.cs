/*
 * A view receives each message whole, through one method.
 */
namespace Orvanta.Host.Core;

public interface IView
{
    void OnMessage(IMessage message);
}
