/*
 * Both hooks are empty, so calling them does nothing.
 */
namespace Orvanta.Scripting;

public sealed partial class LuaRuntime
{
    private void OpenFrameSupport()
    {
    }

    private void DisposeFrameSupport()
    {
    }
}
