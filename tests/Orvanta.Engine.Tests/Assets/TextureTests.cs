/*
 * Checks that Texture2D keeps its pixels through PNG encoding and decoding, and that undecodable
 * bytes give null and a log entry instead of an exception.
 */
using Orvanta.Engine;

namespace Orvanta.Engine.Tests.Assets;

public sealed class TextureTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void PixelWritesSurviveAPngRoundTripWithRowsBottomUp()
    {
        var texture = new Texture2D(3, 2, "t");
        texture.SetPixel32(0, 0, new Color32(255, 0, 0));      // bottom left
        texture.SetPixel32(2, 1, new Color32(0, 0, 255, 128)); // top right
        // Read after the pixel writes, so the rise by one belongs to Apply alone.
        var version = texture.Version;
        texture.Apply();
        Assert.Equal(version + 1, texture.Version);

        var decoded = Texture2D.Decode(texture.EncodeToPng(), "back")!;
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(new Color32(255, 0, 0), decoded.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), decoded.GetPixel32(2, 1));
        // Valid columns of a texture 3 wide are 0 to 2, so 3 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => decoded.GetPixel32(3, 0));
    }

    [Fact]
    public void GarbageIsNotAnImage()
    {
        // Attached before decoding so that the message is caught.
        var log = LogCapture.AttachTo(_runner.World);
        Assert.Null(Texture2D.Decode("not a png at all"u8, "junk"));
        Assert.True(log.Contains("'junk' could not be decoded"));
    }
}
