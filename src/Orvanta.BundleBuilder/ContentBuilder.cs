/*
 * Runs in two stages: every check of the content first, then the writing. The scanner's bundle
 * plans and one error list are shared by all the steps: compiling the templates adds assets and
 * dependencies to the plans, and the trial, the cycle check and the bundle writer then read those
 * completed plans. Each later output is derived from an earlier one, bundle bytes to manifest
 * hashes to file list to signature, so the steps can't be reordered.
 */
using Orvanta.Contracts;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder;

/// <summary>content/ to the packed-resources folder: the script bundles, the asset bundles, the
/// manifest bundle "StreamingAssets", "files.txt" and "files.txt.sig"; content/resources/ to the
/// built-in resources. Nothing is written when the content has faults. Files whose bytes did not
/// change are left untouched, so later build steps see them as up to date.</summary>
public static class ContentBuilder
{
    public static BuildResult Build(BuildOptions options)
    {
        var scanner = new ContentScanner(options.ContentDir, options.Out);
        scanner.Scan();
        // Later checks append to this same list, so one ContentException reports the scan,
        // template and cycle errors together.
        var errors = scanner.Errors;
        CompileTemplates(scanner, errors);
        // The trial needs a compiled form of every template, so it is skipped once anything has
        // failed; the cycle check below needs only names and dependencies and runs regardless.
        if (errors.Count == 0)
            new TemplateTrial(scanner.Bundles, errors).Run();
        CheckDependencyCycles(scanner.Bundles, errors);
        if (errors.Count > 0)
            throw new ContentException(errors);

        var output = new OutputFolder(options.OutputDir);
        var manifestEntries = new List<(string, Hash128, IReadOnlyList<string>)>();
        foreach (var plan in scanner.Bundles.Values)
        {
            var bytes = WriteBundle(plan);
            output.Put(plan.Name, bytes);
            // A HashSet promises no order, so the dependencies are sorted to keep the manifest's
            // bytes the same for the same content.
            manifestEntries.Add((plan.Name, Hash128.Compute(bytes), plan.Dependencies.Order(StringComparer.Ordinal).ToArray()));
        }
        var manifestBundle = new BundleWriter(PackageLayout.ManifestBundleName);
        manifestBundle.AddManifest(new AssetBundleManifest(manifestEntries));
        output.Put(PackageLayout.ManifestBundleName, manifestBundle.ToBytes());

        // Lists what has been put so far, the manifest bundle included; a file put after this
        // point would be missing from the signed list.
        var list = ResourceList.Write(output.Produced.Select(p => (p.Key, ResourceList.Md5Hex(p.Value), (long)p.Value.Length)));
        var (key, development, source) = SigningKeys.Load(options.SigningKeyFile, options.DevelopmentKeyDir);
        using (key)
        {
            var publicKey = ResourceListSignature.PublicKeyOf(key);
            output.PutList(list, key, publicKey);
            output.RemoveStale();
            if (options.PublicKeyOutputFile is { } pubFile)
                OutputFolder.WriteIfChanged(pubFile, System.Text.Encoding.ASCII.GetBytes(publicKey + "\n"));
            // Mirror writes without going through output, so these files are neither in the signed
            // list nor in the counts reported below.
            if (options.ResourcesOutputDir is { } resourcesOut)
                BuiltinResourcesCopy.Mirror(options.ContentDir, Path.Combine(options.ContentDir, ContentScanner.ResourcesFolder), resourcesOut, options.Out);
            options.Out.WriteLine(development
                ? $"signed {ResourceList.FileName} with the development key {source}; public key: {publicKey}"
                : $"signed {ResourceList.FileName} with {source}; public key: {publicKey}");
            options.Out.WriteLine($"{output.Produced.Count} files in {options.OutputDir}, {output.Written} written");
            return new BuildResult(output.Produced.Keys.Order(StringComparer.Ordinal).ToArray(), publicKey, development, output.Written);
        }
    }

    private static void CompileTemplates(ContentScanner scanner, List<ContentError> errors)
    {
        var catalog = new Catalog(scanner);
        var compiler = new TemplateCompiler(catalog);
        foreach (var (bundle, name, file, source) in scanner.Templates)
        {
            var compiled = compiler.Compile(file, source, bundle, errors, name);
            // A template that gave no result is left out of its plan.
            if (compiled is null)
                continue;
            var plan = scanner.Bundles[bundle];
            plan.Assets.Add(new PlannedAsset(AssetKind.Template, name, file, compiled.Json));
            plan.Dependencies.UnionWith(compiled.Dependencies);
        }
    }

    /// <summary>
    /// Borrows the manifest constructor's own validation: the object is thrown away and the hash is
    /// only a filler. If a depends on b and b on a, its ArgumentException becomes one error under
    /// "content".
    /// </summary>
    private static void CheckDependencyCycles(SortedDictionary<string, BundlePlan> bundles, List<ContentError> errors)
    {
        try
        {
            _ = new AssetBundleManifest(bundles.Values.Select(b => (b.Name, new Hash128(0, 1), (IReadOnlyList<string>)b.Dependencies.ToArray())));
        }
        catch (ArgumentException e)
        {
            errors.Add(new ContentError("content", e.Message));
        }
    }

    private static byte[] WriteBundle(BundlePlan plan)
    {
        var writer = new BundleWriter(plan.Name);
        foreach (var asset in plan.Assets)
        {
            switch (asset.Kind)
            {
                case AssetKind.Sprite:
                    writer.AddImage(asset.Name, asset.Bytes, asset.SpriteRect, asset.Pivot, asset.PixelsPerUnit);
                    break;
                case AssetKind.AudioClip:
                    writer.AddAudioClip(asset.Name, asset.Bytes, asset.AudioFormat);
                    break;
                case AssetKind.Template:
                    writer.AddTemplate(asset.Name, asset.Bytes);
                    break;
                // Any kind without a case of its own is stored as text, so a new kind that needs
                // other treatment must get a case here.
                default:
                    writer.AddText(asset.Name, asset.Bytes);
                    break;
            }
        }
        return writer.ToBytes();
    }

    private sealed class Catalog(ContentScanner scanner) : IAssetCatalog
    {
        public bool HasBundle(string bundle) => scanner.Bundles.ContainsKey(bundle);

        /// <summary>
        /// Templates are looked up in the scanner's list, not in the plans, which receive them one
        /// by one during compilation; a template can thus refer to one compiled after it.
        /// </summary>
        public bool Has(string bundle, string name, AssetKind kind)
            => scanner.Bundles.TryGetValue(bundle, out var plan)
               && (kind == AssetKind.Template ? scanner.Templates.Any(t => t.Bundle == bundle && t.Name == name) : plan.Has(name, kind));

        public IEnumerable<string> BundlesWith(string name, AssetKind kind)
            => scanner.Bundles.Keys.Where(b => Has(b, name, kind));
    }
}
