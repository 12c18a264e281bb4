namespace Orvanta.Engine;

/// <summary>The points of a frame where the world runs its systems, in the order the frame
/// reaches them. Behaviours' updates, tasks and tweens sit between them (see <see cref="World.Step"/>).</summary>
public enum FramePhase
{
    /// <summary>Input polled and pointer events sent, before the fixed steps.</summary>
    Input,

    /// <summary>Sound devices advanced, right after input.</summary>
    Audio,

    /// <summary>Animations and animators, after the tweens and before the late updates.</summary>
    Animation,

    /// <summary>After the behaviours' late updates, before the canvas rebuild: work that needs
    /// this frame's moves settled (a reel's snapping, an overlay following its target).</summary>
    LateUpdate,

    /// <summary>Canvas rebuilds (layout, then graphics).</summary>
    CanvasRebuild,

    /// <summary>Drawing, after the canvas rebuild and before end-of-frame tasks.</summary>
    Render,
}
