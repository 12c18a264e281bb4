/*
 * Gives a bundle build test its own folder tree under the system's temp folder and runs
 * ContentBuilder on it. A test fills the content folder with Write, taking bytes from Png or Wav
 * when it needs real media, calls Build, then looks at the result through ReadOut and ListEntries.
 * Disposing deletes the whole tree, so results must be read before that.
 */
using System.Security.Cryptography;
using Orvanta.Engine;

namespace Orvanta.BundleBuilder.Tests;

/// <summary>A scratch content folder with an output folder and a signing key beside it.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvanta-bb-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        KeyDir = Path.Combine(Root, "keys");
        // Only the content folder, and with it the root, is made here; Out and KeyDir are just
        // paths until something creates them.
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }
    public string KeyDir { get; }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildResult Build(string? outDir = null, string? contentDir = null, TextWriter? log = null, string? resourcesOut = null)
        => ContentBuilder.Build(new BuildOptions
        {
            ContentDir = contentDir ?? Content,
            OutputDir = outDir ?? Out,
            DevelopmentKeyDir = KeyDir,
            ResourcesOutputDir = resourcesOut,
            Out = log ?? TextWriter.Null,
        });

    public byte[] ReadOut(string relative, string? outDir = null) => File.ReadAllBytes(Path.Combine(outDir ?? Out, relative));

    public Dictionary<string, string> ListEntries(string? outDir = null)
        => Orvanta.Contracts.ResourceList.Parse(File.ReadAllText(Path.Combine(outDir ?? Out, "files.txt"))).Entries.ToDictionary(e => e.Name, e => e.Md5);

    public static byte[] Png(int width, int height, byte seed)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel32(x, y, new Color32((byte)(x * 7 + seed), (byte)(y * 13), seed, 255));
        return texture.EncodeToPng();
    }

    public static byte[] Wav(int frames)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, plus 2 bytes a frame, so 100 frames give 236 in a file of
        // 244 bytes.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (var i = 0; i < frames; i++) w.Write((short)(i * 97));
        w.Flush();
        return stream.ToArray();
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
