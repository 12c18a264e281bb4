using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvanta.Engine.Raylib;

/// <summary>Puts our own mouse-button and scroll callbacks in front of the window library's, so
/// every press, release and wheel step reaches the engine in order. The window library keeps only
/// the last button state and the last wheel step it saw before a frame, which loses a press and
/// release that fall inside one frame and all but one wheel step of a quick spin.
///
/// The windowing functions (glfwSetMouseButtonCallback and its kin) are inside the native raylib
/// library but not exported, so they are found in its symbol table, placed by the load address of
/// an exported function, and trusted only when the callbacks they hand back are the library's own.
/// Where that cannot be done (a stripped library, another system), <see cref="TryInstall"/>
/// says why and buttons are read once per frame.</summary>
internal static unsafe class GlfwEventTap
{
    private const string Library = "raylib";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_nextMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_nextScroll;
    private static nint s_window;

    private static MouseButtonEvent[] s_buttons = new MouseButtonEvent[16];
    private static int s_buttonCount;
    private static Vector2 s_scroll;

    private static bool s_resolved;
    private static delegate* unmanaged[Cdecl]<nint> s_currentContext;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> s_setMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> s_setScroll;
    private static nint s_raylibMouseButton;
    private static nint s_raylibScroll;

    /// <summary>Installs the callbacks on the current window (again after a new window opened);
    /// false, with the reason, when the window library's functions cannot be reached safely.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (!s_resolved && !Resolve(out reason))
            return false;
        var window = s_currentContext();
        if (window == 0)
        {
            reason = "no window is open";
            return false;
        }
        var ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        var previousButton = s_setMouseButton(window, ours);
        if (previousButton == ours)
            return true;
        if (previousButton != s_raylibMouseButton)
        {
            s_setMouseButton(window, previousButton);
            reason = "the window's button callback is not raylib's";
            return false;
        }
        var previousScroll = s_setScroll(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        if (previousScroll != s_raylibScroll)
        {
            s_setScroll(window, previousScroll);
            s_setMouseButton(window, previousButton);
            reason = "the window's scroll callback is not raylib's";
            return false;
        }
        s_nextMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousButton;
        s_nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)previousScroll;
        s_window = window;
        s_buttonCount = 0;
        s_scroll = Vector2.Zero;
        return true;
    }

    private static bool Resolve(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "this is done on Linux only";
            return false;
        }
        if (!NativeLibrary.TryLoad(Library, typeof(Raylib_cs.Raylib).Assembly, null, out var handle)
            || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            reason = "the raylib library is not loaded";
            return false;
        }
        Dl_info info;
        if (DlAddr(initWindow, &info) == 0 || info.FileName == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } path)
        {
            reason = "the raylib library file is not known";
            return false;
        }
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback",
            "MouseButtonCallback", "MouseScrollCallback"];
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Find(path, names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"{path} could not be read: {e.Message}";
            return false;
        }
        if (symbols.Count != names.Length)
        {
            reason = $"{path} does not list {string.Join(", ", names.Where(n => !symbols.ContainsKey(n)))}";
            return false;
        }
        var load = (ulong)info.BaseAddress;
        // the table's addresses must put the exported function where the loader did
        if (load + symbols["InitWindow"] != (ulong)initWindow)
        {
            reason = "the symbol table does not match the loaded library";
            return false;
        }
        nint At(string name) => (nint)(load + symbols[name]);
        s_currentContext = (delegate* unmanaged[Cdecl]<nint>)At("glfwGetCurrentContext");
        s_setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetMouseButtonCallback");
        s_setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetScrollCallback");
        s_raylibMouseButton = At("MouseButtonCallback");
        s_raylibScroll = At("MouseScrollCallback");
        s_resolved = true;
        return true;
    }

    /// <summary>The presses and releases since the last call, oldest first, at window positions
    /// (pixels from the top left, y down), and the wheel steps added up.</summary>
    public static ReadOnlySpan<MouseButtonEvent> Drain(out Vector2 scroll)
    {
        var events = s_buttons.AsSpan(0, s_buttonCount);
        s_buttonCount = 0;
        scroll = s_scroll;
        s_scroll = Vector2.Zero;
        return events;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        s_nextMouseButton(window, button, action, mods);
        if (window != s_window || (uint)button > 2 || action > 1)
            return;
        if (s_buttonCount == s_buttons.Length)
            Array.Resize(ref s_buttons, s_buttons.Length * 2);
        // raylib has followed every cursor move before this event, so its position is this event's
        var at = Raylib_cs.Raylib.GetMousePosition();
        s_buttons[s_buttonCount++] = new MouseButtonEvent(button, action == 1, at);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        s_nextScroll(window, x, y);
        if (window == s_window)
            s_scroll += new Vector2((float)x, (float)y);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public nint FileName;
        public nint BaseAddress;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, Dl_info* info);
}
