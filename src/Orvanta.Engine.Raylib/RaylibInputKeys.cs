using Raylib_cs;

namespace Orvanta.Engine.Raylib;

/// <summary>The engine's keys and the window's keys they are read from.</summary>
public static class RaylibInputKeys
{
    public static readonly (KeyCode Key, KeyboardKey Raylib)[] Map = RaylibInput.BuildKeyMap();
}
