/*
 * Lets tests attach a component instance they built and set up themselves, with its lifecycle run
 * as usual.
 */
using Orvanta.Engine;

namespace Orvanta.Engine.Tests;

internal static class TestAccess
{
    public static void AddComponentInternalForTest(this GameObject go, Component component)
        => go.AddComponentInternal(component, runLifecycle: true);
}
