/*
 * Checks how a ResourceFolder turns files on disk into text, textures, sprites and audio clips,
 * and how it answers missing, mismatched, undecodable and forbidden paths. The constructor fills a
 * temporary folder with one small file per kind and attaches a log capture, because several
 * failures show up as a null result plus an error line. Tests then load by path without extension,
 * and Dispose removes the folder again.
 */
using Orvanta.Engine.Resources;

using Orvanta.Engine.Tests.Bundles;

namespace Orvanta.Engine.Tests.Resources;

public sealed class BuiltinResourcesTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side can't delete
    /// each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvanta-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner _runner = new();
    private readonly LogCapture _log;
    private readonly ResourceFolder _folder;

    public BuiltinResourcesTests()
    {
        _log = LogCapture.AttachTo(_runner.World);
        Directory.CreateDirectory(Path.Combine(_root, "Sound"));
        File.WriteAllBytes(Path.Combine(_root, "Sound", "click.ogg"), "OggS not really"u8.ToArray());
        File.WriteAllBytes(Path.Combine(_root, "Sound", "jingle.png"), BundleFixtures.Png(5, 4, 2));
        File.WriteAllText(Path.Combine(_root, "Sound", "notes.txt"), "do re mi");
        _folder = new ResourceFolder(_root);
    }

    public void Dispose()
    {
        _runner.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Assets_load_by_path_without_extension_in_the_kind_of_their_file()
    {
        Assert.Equal("do re mi", _folder.Load<TextAsset>("Sound/notes")!.Text);
        var texture = Assert.IsType<Texture2D>(_folder.Load("Sound/jingle"));
        Assert.Equal((5, 4), (texture.Width, texture.Height));
        // The same PNG also loads as a sprite, whose rect then covers the whole 5 by 4 image.
        var sprite = _folder.Load<Sprite>("Sound/jingle")!;
        Assert.Equal(new Rect(0, 0, 5, 4), sprite.Rect);
        Assert.Null(_folder.Load<AudioClip>("Sound/none"));
        Assert.Null(_folder.Load("Nowhere/none"));
    }

    [Fact]
    public void A_resource_of_another_kind_is_an_error_when_a_clip_is_asked_for()
    {
        // A missing path gives null, but a file that exists in another kind throws, so a caller
        // can tell the two apart.
        var e = Assert.Throws<InvalidCastException>(() => _folder.Load<AudioClip>("Sound/notes"));
        Assert.Contains("Sound/notes", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_goes_through_the_registered_decoder_and_bad_bytes_yield_none_with_a_log_line()
    {
        Assert.Null(_folder.Load<AudioClip>("Sound/click"));
        Assert.Contains(_log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("click", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wav_resource_decodes_into_a_clip_with_its_encoded_bytes()
    {
        var wav = Wav([0, 16384, -16384, 32767]);
        // Written after the folder object was built, so the load must find files added later.
        File.WriteAllBytes(Path.Combine(_root, "Sound", "bgm.wav"), wav);

        var clip = _folder.Load<AudioClip>("Sound/bgm")!;

        Assert.Equal("bgm", clip.Name);
        Assert.Equal(4, clip.SampleFrames);
        // 16-bit samples are scaled to the range -1 to 1: 16384 / 32768 = 0.5, compared to three
        // decimals.
        Assert.Equal(0.5f, clip.Samples[1], 3);
        Assert.Equal(wav, clip.Encoded);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file at 8000 Hz. The casts to short matter, since BinaryWriter
    /// picks the field width from the argument type and those header fields are two bytes wide.
    /// </summary>
    private static byte[] Wav(short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size leaves out its own first 8 bytes: 36 of remaining header plus 2 per
        // sample, so 44 for four samples in a 52-byte file.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Sound/../../x")]
    [InlineData("Sound\\notes")]
    [InlineData("")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        Assert.Null(_folder.Load(path));
        Assert.Contains(_log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("refused", StringComparison.Ordinal));
    }
}
