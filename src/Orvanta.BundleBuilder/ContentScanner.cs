/*
 * Turns the content folder into bundle plans in memory and writes no bundle itself. Scan plans the
 * host's script bundles, sends lua/ through ScanScripts, then hands the files of the other folders
 * to ScanAsset, which picks a kind by extension. Both end in AddAsset, which refuses name clashes,
 * while panel JSON is queued in Templates instead. Bundles, Templates and Errors fill up during
 * Scan and are read after it; a second Scan on the same object would report its earlier assets as
 * clashes.
 */
using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder;

/// <summary>Reads the content folder into bundle plans. Scripts under lua/ follow the script
/// location rule; every other folder is a bundle named by its path (lower case, "/" between
/// folders, plus the bundle extension), holding its files by extension: images as sprites and
/// textures, WAV/OGG as audio clips, fonts and data files as text, and under panels/ JSON as
/// object templates. resources/ is not bundled: it is copied as the built-in resources.</summary>
public sealed class ContentScanner(string contentDir, TextWriter output)
{
    public const string ScriptsFolder = "lua";
    public const string ResourcesFolder = "resources";
    public const string PanelsFolder = "panels";

    private static readonly string[] s_images = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_text = [".txt", ".bytes", ".csv", ".xml", ".json"];
    private static readonly string[] s_fonts = [".ttf", ".otf"];

    public SortedDictionary<string, BundlePlan> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Template sources, compiled once every bundle's assets are known.</summary>
    public List<(string Bundle, string Name, string File, byte[] Source)> Templates { get; } = [];

    /// <summary>
    /// Content faults found by the checks here are gathered rather than thrown, so one scan can
    /// report several; a caller has to look here before using the plans.
    /// </summary>
    public List<ContentError> Errors { get; } = [];

    public void Scan()
    {
        // Planned before the folder check, so each bundle the host registers gets a plan even when
        // it has no scripts or there is no content folder.
        foreach (var key in ScriptBundles.HostBundles)
            Plan(ScriptBundles.BundlePathFor(key));
        if (!Directory.Exists(contentDir))
        {
            output.WriteLine($"content folder '{contentDir}' does not exist: building empty script bundles only");
            return;
        }
        ScanScripts(Path.Combine(contentDir, ScriptsFolder));
        // Goes through folders only, so a file lying directly in the content folder is not picked
        // up.
        foreach (var top in Directory.GetDirectories(contentDir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(top);
            if (name is ScriptsFolder or ResourcesFolder || name.StartsWith('.'))
                continue;
            foreach (var file in Files(top))
                ScanAsset(file, isPanel: name == PanelsFolder);
        }
    }

    private void ScanScripts(string scriptsDir)
    {
        if (!Directory.Exists(scriptsDir))
            return;
        foreach (var file in Files(scriptsDir))
        {
            var relative = Relative(scriptsDir, file);
            // The match is case-sensitive: "Game.LUA" is left out with a warning.
            if (!file.EndsWith(".lua", StringComparison.Ordinal))
            {
                if (!IsIgnored(file))
                    output.WriteLine($"{Display(file)}: warning: not a .lua file, left out of the script bundles");
                continue;
            }
            var key = ScriptBundles.BundleKeyFor(relative);
            // Only a warning: the script is still planned, into a bundle of its own key.
            if (!ScriptBundles.HostBundles.Contains(key))
                output.WriteLine($"{Display(file)}: warning: goes to script bundle '{key}', which the host does not load");
            // Different folders can share a key: "a/b/x.lua" and "a_b/x.lua" both become
            // "x.lua.bytes" in "lua_a_b", and AddAsset reports the second as a clash.
            AddAsset(Plan(ScriptBundles.BundlePathFor(key)), new PlannedAsset(AssetKind.Text, ScriptBundles.AssetNameFor(relative), Display(file), File.ReadAllBytes(file)));
        }
    }

    private void ScanAsset(string file, bool isPanel)
    {
        // Sprite settings such as "icon.png.json" are read by ImageAsset along with their image;
        // without this test they would also be packed as text.
        if (IsIgnored(file) || file.EndsWith(".png.json", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".jpg.json", StringComparison.OrdinalIgnoreCase))
            return;
        var display = Display(file);
        var folder = Relative(contentDir, Path.GetDirectoryName(file)!);
        var bundle = Plan(BundleNames.Normalize(folder));
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var name = Path.GetFileNameWithoutExtension(file);
        var bytes = File.ReadAllBytes(file);
        if (isPanel && ext == ".json")
        {
            // Templates queued by this scan are not in the bundle's assets yet, so the queue has
            // to be searched too.
            if (bundle.Has(name, AssetKind.Template) || Templates.Any(t => t.Bundle == bundle.Name && t.Name == name))
                Errors.Add(new ContentError(display, $"bundle '{bundle.Name}' already has a template named '{name}'"));
            else
                Templates.Add((bundle.Name, name, display, bytes));
        }
        else if (s_images.Contains(ext))
        {
            if (ImageAsset(file, display, name, bytes) is { } image)
                AddAsset(bundle, image);
        }
        else if (AudioClipDecoders.FormatOf(file) is { } format)
        {
            // The format comes from the path alone, so the leading bytes must agree with it before
            // the clip is planned.
            if (!LooksLikeAudio(bytes, format))
                Errors.Add(new ContentError(display, $"not a {format.ToUpperInvariant()} sound file"));
            else
                AddAsset(bundle, new PlannedAsset(AssetKind.AudioClip, name, display, bytes) { AudioFormat = format });
        }
        else if (s_fonts.Contains(ext) || s_text.Contains(ext))
        {
            AddAsset(bundle, new PlannedAsset(AssetKind.Text, name, display, bytes));
        }
        else
        {
            output.WriteLine($"{display}: warning: unknown kind of file, left out");
        }
    }

    /// <summary>
    /// Gives null once a fault has been added to Errors, and the caller then plans nothing for that
    /// image.
    /// </summary>
    private PlannedAsset? ImageAsset(string file, string display, string name, byte[] bytes)
    {
        var texture = Texture2D.Decode(bytes, name);
        if (texture is null)
        {
            Errors.Add(new ContentError(display, "not a PNG or JPEG image"));
            return null;
        }
        // The whole image is the default rectangle; it stands when there is no settings file or
        // the file has no "rect".
        var asset = new PlannedAsset(AssetKind.Sprite, name, display, bytes) { SpriteRect = new Rect(0, 0, texture.Width, texture.Height) };
        var settingsFile = file + ".json";
        if (!File.Exists(settingsFile))
            return asset;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(settingsFile));
            var s = doc.RootElement;
            var rect = Engine.Templates.TemplateJson.Has(s, "rect") ? ReadRect(s.GetProperty("rect")) : asset.SpriteRect;
            // The right and bottom limits may touch the image's edge: in a 64x64 image [32, 0, 32,
            // 64] ends at 64 and passes, while [40, 0, 32, 64] ends at 72 and is refused.
            if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
                throw new Engine.Templates.TemplateException($"setting 'rect' {rect} lies outside the {texture.Width}x{texture.Height} image");
            var ppu = Engine.Templates.TemplateJson.Float(s, "ppu", 100f);
            if (ppu <= 0)
                throw new Engine.Templates.TemplateException("setting 'ppu' must be positive");
            return asset with
            {
                SpriteRect = rect,
                Pivot = Engine.Templates.TemplateJson.Vector2(s, "pivot", asset.Pivot),
                PixelsPerUnit = ppu,
            };
        }
        catch (Exception e) when (e is JsonException or Engine.Templates.TemplateException or InvalidOperationException or KeyNotFoundException)
        {
            // The fault names the settings file, not the image. Values of the wrong JSON type land
            // here too, since GetSingle throws InvalidOperationException on anything but a number.
            Errors.Add(new ContentError(Display(settingsFile), $"bad sprite settings: {e.Message}"));
            return null;
        }
    }

    private static Rect ReadRect(JsonElement r)
    {
        // The kind is tested first because GetArrayLength throws on a value that is not an array.
        if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 4)
            throw new Engine.Templates.TemplateException("setting 'rect' must be [x, y, width, height]");
        return new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
    }

    /// <summary>
    /// Lengths are tested first, as AsSpan throws on a shorter array. A WAV needs 12 bytes: "RIFF",
    /// four bytes not checked here, then "WAVE".
    /// </summary>
    private static bool LooksLikeAudio(byte[] bytes, string format) => format switch
    {
        "wav" => bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8),
        "ogg" => bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8),
        _ => false,
    };

    private void AddAsset(BundlePlan bundle, PlannedAsset asset)
    {
        // Names carry no extension, so "a.txt" and "a.csv" in one folder clash as text, while
        // "a.png" and "a.txt" do not. An image also takes up the texture name, as it is written as
        // both. The first asset stays.
        var clash = bundle.Assets.FirstOrDefault(a => a.Name == asset.Name && (a.Kind == asset.Kind || (a.IsImage && asset.Kind == AssetKind.Texture)));
        if (clash is not null)
        {
            Errors.Add(new ContentError(asset.SourceFile, $"bundle '{bundle.Name}' already has a {asset.Kind.ToIndexName()} named '{asset.Name}' (from {clash.SourceFile})"));
            return;
        }
        bundle.Assets.Add(asset);
    }

    /// <summary>
    /// Creates the plan on first use, so a folder whose only file is of an unknown kind still gets
    /// an empty one.
    /// </summary>
    private BundlePlan Plan(string name)
    {
        if (!Bundles.TryGetValue(name, out var plan))
            Bundles[name] = plan = new BundlePlan(name);
        return plan;
    }

    /// <summary>
    /// Drops files with a dot-name anywhere below dir, such as ".git/x". The filter runs after the
    /// walk, so link warnings from such folders still appear.
    /// </summary>
    private IEnumerable<string> Files(string dir)
        => ContentFiles.Under(contentDir, dir, output)
            .Where(f => !Relative(dir, f).Split('/').Any(part => part.StartsWith('.')));

    private static bool IsIgnored(string file)
    {
        var name = Path.GetFileName(file);
        return name.StartsWith('.') || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) || name.StartsWith("COPYING", StringComparison.OrdinalIgnoreCase);
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>A file as the messages name it: relative to the folder above the content folder.</summary>
    private string Display(string file)
    {
        // For "/work/content" the parent is "/work", giving "content/ui/a.png". A file system root
        // has no parent, so the content folder itself serves.
        var parent = Path.GetDirectoryName(Path.GetFullPath(contentDir)) ?? contentDir;
        return Relative(parent, file);
    }
}
