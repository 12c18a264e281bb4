/*
 * Carries queued responses from the network manager's per-frame drain to the scripts, once
 * StartUpCommand has registered it for DISPATCH_MESSAGE.
 */
using Orvanta.Host.Services;

namespace Orvanta.Host.Core;

/// <summary>Hands one server response (request id, response text) to "Network.OnSocket".</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        switch (message.Body)
        {
            case null:
                return;
            case KeyValuePair<int, string> response:
                Util.CallMethod("Network", "OnSocket", response.Key, response.Value);
                return;
            // Both type arguments must match exactly, so a pair keyed by long also throws; only a
            // null body is ignored.
            default:
                throw new ArgumentException("DispatchMessage expects a (request id, response text) pair, not " + message.Body.GetType().Name);
        }
    }
}
