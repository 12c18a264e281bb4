/*
 * Checks the scratch surface DrawPicture, driven by a simulated pointer or by direct calls, and
 * reads the outcome from the texture's pixels. The pointer helpers turn a pixel into a window
 * point and run one frame, in which the component reacts. Marks made by direct calls go to a
 * working copy and show in the texture after ApplyMarkedPixelChanges. Tests of the completion call
 * WatchCompletion first, which boots the host and puts a counting SceneManager into Lua.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Templates;
using Orvanta.Host.Services;
using Slots;

namespace Orvanta.Host.Tests.Reels;

/// <summary>A 100 x 100 red picture at one pixel per unit, centred on window point (200, 200)
/// under a camera whose world units are window pixels: window point (150 + x, 150 + y) is
/// pixel (x, y).</summary>
public sealed class DrawPictureTests : HostFixture
{
    private const int ScratchLayer = 8;
    private static readonly Color32 Red = new(200, 30, 30, 255);
    /// <summary>
    /// What the pen leaves unless a test gives another colour. Painted and PaintedCount compare all
    /// four channels, so pixels marked blue are not counted.
    /// </summary>
    private static readonly Color32 Scratched = new(255, 255, 255, 0);

    private readonly SimulatedInput _pointer;
    private readonly Texture2D _texture = new(100, 100, "foil");
    private readonly DrawPicture _picture;

    public DrawPictureTests()
    {
        _pointer = SimulatedInput.AttachTo(Runner.World);
        // Red is the clean state: ResetPixel goes back to it, and the completion ratio is about
        // the pixels that still have it.
        _texture.Pixels.Fill(Red);
        _texture.Apply();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.WindowPixels = true;
        var go = new GameObject("scratch") { Layer = ScratchLayer };
        go.Transform.Position = new Vector3(200, 200, 0);
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(_texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 1f);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        _picture = go.AddComponent<DrawPicture>();
        _picture.DrawCam = camera;
        // Has to include the object's own layer; with an empty mask the pointer paints nothing.
        _picture.Drawing_Layers = LayerMask.FromLayers(ScratchLayer);
    }

    /// <summary>
    /// The picture is 100 units wide around 200, so it starts at 150. Pixel (10, 50) is window
    /// point (160, 200), and a negative coordinate or one of 100 or more lies outside.
    /// </summary>
    private void At(int x, int y) => _pointer.Position = new Vector2(150 + x, 150 + y);

    /// <summary>
    /// Moves before pressing, so the stroke begins at the new point. The button stays down until
    /// Release.
    /// </summary>
    private void Press(int x, int y)
    {
        At(x, y);
        _pointer.Press();
        Runner.Frame();
    }

    /// <summary>
    /// Leaves the button as it is, so after a Press this is a drag.
    /// </summary>
    private void Move(int x, int y)
    {
        At(x, y);
        Runner.Frame();
    }

    private void Release()
    {
        _pointer.Release();
        Runner.Frame();
    }

    private bool Painted(int x, int y) => _texture.GetPixel32(x, y) == Scratched;

    private int PaintedCount()
    {
        var n = 0;
        foreach (var p in _texture.Pixels)
            n += p == Scratched ? 1 : 0;
        return n;
    }

    // SceneManager.GameComplete counts its calls and notes what the canvas looked like then
    private void WatchCompletion()
    {
        // Boot comes first, as the Lua manager is needed from here on. The state is noted inside
        // GameComplete because a look afterwards could not tell whether the canvas was hidden and
        // cleared before the call or after it.
        Boot();
        Lua.SafeStr("""
            calls = 0
            Watch = { Set = function(go, tex) canvas = go; foil = tex end }
            SceneManager = { GameComplete = function()
                calls = calls + 1
                activeThen = canvas.ActiveSelf
                alphaThen = foil:GetPixel(0, 99).A
            end }
            """);
        Util.CallMethod("Watch", "Set", _picture.GameObject, _texture);
    }

    private long Calls => (long)Lua.SafeStr("return calls")[0]!;

    /// <summary>
    /// Of 10,000 pixels, 5,000 changed leave a clean share of exactly 0.5, and the limit itself
    /// completes; 4,999 changed leave 0.5001, which is too much. With nothing changed the share is
    /// 1, so 0.99 does not complete and 1 does.
    /// </summary>
    [Theory]
    [InlineData(5000, 0.5f, true)]
    [InlineData(4999, 0.5f, false)]
    [InlineData(0, 0.99f, false)]
    [InlineData(0, 1f, true)]
    public void AReleaseCompletesOnceAtMostTheRatioOfPixelsKeepsItsCleanColour(int changed, float ratio, bool completes)
    {
        WatchCompletion();
        _picture.ClearRatio = ratio;
        // Fills rows from pixel (0, 0) on: 5,000 marks end at (99, 49), so row 99 is untouched
        // when the completion is checked.
        for (var i = 0; i < changed; i++)
            _picture.MarkPixelToChange(i % 100, i / 100, Color.Blue);
        // a drag begun outside paints nothing but still ends in a release
        Press(-30, -30);
        Release();

        Assert.Equal(completes ? 1L : 0L, Calls);
        Assert.Equal(!completes, _picture.GameObject.ActiveSelf);
        if (completes)
        {
            // Completing gives the whole surface the scratched colour, the pixels marked blue
            // included.
            Assert.Equal(100 * 100, PaintedCount());
            Assert.Equal([false, 0.0], Lua.SafeStr("return activeThen, alphaThen"));
        }
        else
        {
            Assert.Equal(Red, _texture.GetPixel32(99, 99));
        }
    }

    [Fact]
    public void ACompletedCanvasStaysQuietUntilResetAndActivatedAgain()
    {
        WatchCompletion();
        // At most 100 of the 10,000 pixels may be clean, so a single stroke along row 50 is not
        // enough.
        _picture.ClearRatio = 0.01f;
        Press(50, 50);
        for (var x = 0; x < 100; x += 10)
            Move(x, 50);
        Release();
        Assert.Equal(0L, Calls);

        // The corner farthest from (50, 50) is about 71 pixels away, so one dab of radius 200
        // covers the surface.
        _picture.Pen_Width = 200;
        Press(50, 50);
        Release();
        Assert.Equal(1L, Calls);
        // The completed canvas is inactive now, so another press and release must not count again.
        Press(50, 50);
        Release();
        Assert.Equal(1L, Calls);

        _picture.ResetPixel();
        Assert.Equal(0, PaintedCount());
        Assert.Equal(Red, _texture.GetPixel32(50, 50));
        _picture.GameObject.SetActive(true);
        // The pen is still 200 wide, so one press clears the reset canvas again and brings the
        // second completion.
        Press(50, 50);
        Release();
        Assert.Equal(2L, Calls);
    }

    [Fact]
    public void ADragBegunOutsidePaintsNothingUntilThePointerIsPressedAgainOnTheArea()
    {
        // The button goes down 20 pixels beside the picture; dragging it in while held does not
        // begin a stroke.
        Press(-20, 50);
        Move(30, 50);
        Move(60, 50);
        Assert.Equal(0, PaintedCount());
        Release();

        Press(60, 50);
        Assert.True(Painted(60, 50));
    }

    [Fact]
    public void LeavingTheAreaMidDragStartsANewStrokeOnTheWayBack()
    {
        _picture.Pen_Width = 3;
        Press(10, 50);
        Move(30, 50);
        Assert.True(Painted(20, 50));
        // Column 130 is outside, which ends the stroke. Had it gone on from (30, 50) to (80, 50),
        // pixel (55, 50) would be painted; a new stroke puts just a dab of radius 3 at column 80.
        Move(130, 50);
        Move(80, 50);
        Assert.True(Painted(80, 50));
        Assert.False(Painted(55, 50));
    }

    [Fact]
    public void PaintedPixelZeroZeroCountsAsNoPreviousPoint()
    {
        // Pixel (0, 0) doubles as the sign for "no previous point", so the move from there is not
        // joined to it: both ends get a dab, and (0, 20) halfway stays clean. The thin pen keeps
        // the dabs from reaching it.
        _picture.Pen_Width = 2;
        Press(0, 0);
        Move(0, 40);
        Assert.True(Painted(0, 0));
        Assert.True(Painted(0, 40));
        Assert.False(Painted(0, 20));
    }

    [Fact]
    public void ADabIsTheDiscWithoutItsRimAndPenWidthZeroPaintsNothing()
    {
        var pen = Color.Blue;
        // Rounding would put the centre at (51, 51), and (53, 50) would then be painted, as 2² +
        // 1² is below 3².
        _picture.MarkPixelsToColour(new Vector2(50.9f, 50.9f), 3, pen);
        _picture.ApplyMarkedPixelChanges();
        var blue = pen.ToColor32();
        Assert.Equal(blue, _texture.GetPixel32(52, 52));   // 2² + 2² < 3²
        Assert.Equal(blue, _texture.GetPixel32(50, 48));
        Assert.Equal(Red, _texture.GetPixel32(53, 50));    // on the rim
        Assert.Equal(Red, _texture.GetPixel32(50, 47));
        Assert.Equal(Red, _texture.GetPixel32(51, 53));    // 1² + 3² beyond it
        // the centre is truncated to (50, 50): five rows of five
        Assert.Equal(25, _texture.Pixels.ToArray().Count(p => p == blue));

        // No squared distance is below 0, so not even the centre is painted and the count stays at
        // 25.
        _picture.MarkPixelsToColour(new Vector2(20, 20), 0, pen);
        _picture.ApplyMarkedPixelChanges();
        Assert.Equal(25, _texture.Pixels.ToArray().Count(p => p == blue));
    }

    [Fact]
    public void AStrokeMarksADabAboutEveryPixelAndClipsColumnsWithoutWrappingRows()
    {
        // With radius 1 a dab is its centre pixel alone, as a neighbour's distance of 1 is not
        // below 1; row 11 therefore stays clean.
        _picture.Pen_Width = 1;
        _picture.ColourBetween(new Vector2(10, 10), new Vector2(40, 10));
        // Radius 5 around column 0 would span columns -4 to 4, and the negative ones have to be
        // dropped: row 50 starts at index 5000, so column -1 would be index 4999, the end of row
        // 49.
        _picture.MarkPixelsToColour(new Vector2(0, 50), 5, _picture.Pen_Colour);
        _picture.ApplyMarkedPixelChanges();
        // t adds up in floats and may end just short of the last pixel; the next stroke starts there
        for (var x = 10; x < 40; x++)
            Assert.True(Painted(x, 10), $"pixel ({x}, 10)");
        Assert.False(Painted(9, 10));
        Assert.False(Painted(41, 10));
        Assert.False(Painted(25, 11));
        Assert.True(Painted(4, 50));
        Assert.False(Painted(99, 49)); // x = -1 of row 50 is not pixel 99 of row 49
        Assert.False(Painted(99, 50));

        _picture.Pen_Width = 0;
        _picture.ColourBetween(new Vector2(60, 60), new Vector2(90, 60));
        _picture.ApplyMarkedPixelChanges();
        Assert.False(Painted(75, 60));
    }

    [Fact]
    public void APaintingFrameUploadsOnceAndDestroyingRestoresTheTexture()
    {
        Press(20, 20);
        // The version serves as a count of uploads. The move paints many dabs from (20, 20) to
        // (80, 80), yet raises it by one.
        var version = _texture.Version;
        Move(80, 80);
        Assert.Equal(version + 1, _texture.Version);
        Assert.True(Painted(50, 50));
        Runner.Frame();
        Assert.Equal(version + 2, _texture.Version); // held still: one dab, one upload
        Release();
        Runner.Frame();
        Assert.Equal(version + 2, _texture.Version);

        EngineObject.Destroy(_picture.GameObject);
        // The destruction is carried through in this frame; putting the clean pixels back costs
        // one more upload.
        Runner.Frame();
        Assert.Equal(0, PaintedCount());
        Assert.Equal(version + 3, _texture.Version);
    }

    [Fact]
    public void ColouredSquaresGoStraightToTheTextureAndTheWorkingCopyWinsOnTheNextUpload()
    {
        var green = Color.Green;
        _picture.MarkPixelToChange(0, 0, Color.Blue);
        // Fills the square from 48 to 52 both ways, corners included, without waiting for
        // ApplyMarkedPixelChanges. The working copy does not learn of it, so the next upload turns
        // (50, 50) red again while the blue mark at (0, 0) appears.
        _picture.ColourPixels(new Vector2(50, 50), 2, green);
        Assert.Equal(green.ToColor32(), _texture.GetPixel32(48, 52));
        Assert.Equal(green.ToColor32(), _texture.GetPixel32(52, 48));
        Assert.Equal(Red, _texture.GetPixel32(53, 50));
        _picture.ApplyMarkedPixelChanges();
        Assert.Equal(Red, _texture.GetPixel32(50, 50));
        Assert.Equal(Color.Blue.ToColor32(), _texture.GetPixel32(0, 0));
    }

    /// <summary>
    /// Takes away one condition per case: first the camera, then the layers, where 0 stands for an
    /// empty mask.
    /// </summary>
    [Theory]
    [InlineData(false, ScratchLayer)]
    [InlineData(true, 0)]
    public void WithoutACameraOrWithoutDrawingLayersThePointerPaintsNothing(bool camera, int layer)
    {
        if (!camera)
            _picture.DrawCam = null;
        _picture.Drawing_Layers = layer == 0 ? default : LayerMask.FromLayers(layer);
        Press(50, 50);
        Move(60, 60);
        Assert.Equal(0, PaintedCount());
    }

    [Fact]
    public void ATemplateCopyIsPaintedByAScriptThroughTheBoundSurface()
    {
        // The copy shares the texture with this object, which is switched off so that the paint
        // seen below comes from the copy.
        _picture.GameObject.SetActive(false);
        var template = TemplateReader.Build("""
            {"name": "Card", "layer": 8, "position": [600, 300, 0], "components": [
                {"type": "SpriteRenderer", "sprite": {"$sprite": "foil"}, "sortingOrder": 3},
                {"type": "BoxCollider2D"},
                {"type": "DrawPicture", "ClearRatio": 0.25, "Pen_Width": 4, "Pen_Colour": "#00ff00ff", "Drawing_Layers": [8]}]}
            """u8, "Card", _ => Sprite.Create(_texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 1f));
        var copy = EngineObject.Instantiate(template);
        // The template gives the collider no size, so it has taken the sprite's: 100 pixels at one
        // pixel per unit.
        Assert.Equal(new Vector2(100, 100), copy.GetComponent<BoxCollider2D>()!.Size);
        Boot();
        // The template's width 4 becomes 5, so the dab at (10, 10) reaches column 14 but not 15,
        // where 5² is not below 5². ColourPixels comes after the apply, as that upload would have
        // overwritten its square.
        Lua.SafeStr("""
            local card = GameObject.Find("Card(Clone)")
            picture = card:GetComponent(typeof(DrawPicture))
            picture.DrawCam = Camera.Main
            picture.Pen_Width = picture.Pen_Width + 1
            picture:MarkPixelsToColour(Vector2(10, 10), picture.Pen_Width, picture.Pen_Colour)
            picture:MarkPixelToChange(99, 99, Color(0, 0, 1, 1))
            picture:ApplyMarkedPixelChanges()
            picture:ColourPixels(Vector2(80, 20), 1, Color(1, 1, 0, 1))
            """);
        // 256 is 1 << 8, the mask of layer 8 alone.
        Assert.Equal([0.25, 5L, 256L], Lua.SafeStr("return picture.ClearRatio, picture.Pen_Width, picture.Drawing_Layers.Value"));
        Assert.Equal(new Color32(0, 255, 0, 255), _texture.GetPixel32(14, 10));
        Assert.Equal(Red, _texture.GetPixel32(15, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), _texture.GetPixel32(99, 99));
        Assert.Equal(new Color32(255, 255, 0, 255), _texture.GetPixel32(81, 21));

        // the pointer paints the copy through the camera the script gave it: window (600, 300) is its centre
        _pointer.Position = new Vector2(600, 300);
        _pointer.Press();
        Runner.Frame();
        Assert.Equal(new Color32(0, 255, 0, 255), _texture.GetPixel32(50, 50));
        Lua.SafeStr("picture:ResetPixel()");
        Assert.Equal(Red, _texture.GetPixel32(14, 10));
    }

    [Fact]
    public void APaintedSurfaceToldInBlocksIsPaintedAgainWhereItWasAfterAReset()
    {
        Press(10, 10);
        Move(80, 30);
        Release();
        Press(50, 90);
        Release();
        // ToArray copies the pixels, so the reset below does not change what is compared later.
        var before = _texture.Pixels.ToArray();
        var blocks = _picture.PaintedBlocks();
        Assert.NotEqual("", blocks);

        _picture.ResetPixel();
        Assert.Equal(0, PaintedCount());
        _picture.PaintBlocks(blocks);
        // every painted pixel is painted again; a pixel more at most beside each, in its 2 x 2 block
        var again = _texture.Pixels.ToArray();
        for (var i = 0; i < before.Length; i++)
        {
            if (before[i] == Scratched)
                Assert.Equal(Scratched, again[i]);
            else if (again[i] == Scratched)
            {
                int x = i % 100, y = i / 100;
                // Clearing the lowest bit of x and y gives the block's first pixel, and k runs
                // over its four: for (51, 30) these are (50, 30), (51, 30), (50, 31) and (51, 31).
                var inBlock = Enumerable.Range(0, 4).Any(k => before[((y & ~1) + k / 2) * 100 + (x & ~1) + k % 2] == Scratched);
                Assert.True(inBlock, $"pixel ({x}, {y}) painted though nothing in its block was");
            }
        }
        // and the count the completion goes by agrees with the texture
        Assert.Equal(100 * 100 - PaintedCount(), _picture.GetAllPoint());
        // Blocks painted whole are told as the same blocks, so storing and painting them again
        // does not make the painted area grow.
        Assert.Equal(blocks, _picture.PaintedBlocks());
    }

    /// <summary>
    /// A text that does not fit is refused with a log line and no exception, before a pixel
    /// changes; the surface then still tells an empty text, as an unpainted one does.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")] // base64, but of another surface's size
    public void ABlocksTextOfNoUseToThisSurfacePaintsNothingAndSaysSo(string blocks)
    {
        _picture.PaintBlocks(blocks);
        Assert.Equal(0, PaintedCount());
        Assert.Equal("", _picture.PaintedBlocks());
        Assert.True(Log.Contains("does not fit its 100 x 100 surface"));
    }
}
