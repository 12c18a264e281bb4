using Raylib_cs;

namespace Orvanta.Engine.Raylib;

// clipping: the clip stack, cut on the CPU where a quad is straight and by the GL scissor where not
public sealed unsafe partial class RaylibRenderer
{
    public void PushClip(Rect screenRect)
    {
        if (_clipDepth == _clips.Length)
            return;
        var clip = _clipDepth == 0 ? screenRect : RaylibGeometry.Intersect(_clips[_clipDepth - 1], screenRect);
        _clips[_clipDepth++] = clip;
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
            return;
        _clipDepth--;
        if (_clipDepth == 0 && !_limited)
            _clipOn = false;
        else
            ApplyScissor();
    }

    /// <summary>Sets the scissor box of the open clip, cut to the limit while the layer is mended.</summary>
    private void ApplyScissor()
    {
        var box = _clipDepth > 0 ? RaylibGeometry.Scissor(_clips[_clipDepth - 1], _screenHeight) : RaylibGeometry.Scissor(_limit, _screenHeight);
        if (_limited && _clipDepth > 0)
            box = RaylibGeometry.Intersect(box, RaylibGeometry.Scissor(_limit, _screenHeight));
        (_clipOn, _clipBox) = (true, box);
    }

    /// <summary>Sets the GL scissor to the clip box, or turns it off when none is open; a new box ends the batch.</summary>
    private void UseGlScissor()
    {
        if (!_clipOn)
        {
            if (_scissorOn)
                EndGlScissor();
            return;
        }
        if (_scissorOn && _scissor == _clipBox)
            return;
        Raylib_cs.Raylib.BeginScissorMode(_clipBox.X, _clipBox.Y, _clipBox.Width, _clipBox.Height);
        (_scissorOn, _scissor) = (true, _clipBox);
    }

    /// <summary>Whether the next straight quad is to be cut to the clip box; a GL scissor left from
    /// another box is turned off first.</summary>
    private bool UseCpuClip()
    {
        if (_scissorOn && (!_clipOn || _scissor != _clipBox))
            EndGlScissor();
        return _clipOn;
    }

    private void EndScissor()
    {
        _clipOn = false;
        if (_scissorOn)
            EndGlScissor();
    }

    private void EndGlScissor()
    {
        Raylib_cs.Raylib.EndScissorMode();
        _scissorOn = false;
    }
}
