using System.Collections;
using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

public sealed partial class GameManager
{
    /// <summary>First run: rebuilds the cache from the packed resources, one file per frame.</summary>
    private IEnumerator OnExtractResource()
    {
        var dataPath = Util.DataPath;
        var resPath = Util.AppContentPath();
        if (Directory.Exists(dataPath))
            Directory.Delete(dataPath, recursive: true);
        Directory.CreateDirectory(dataPath);

        var listFile = dataPath + "files.txt";
        string[] files;
        try
        {
            File.Copy(resPath + "files.txt", listFile, overwrite: true);
            files = File.ReadAllLines(listFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing packed to copy: the update below can still fill the cache from the server
            Log.Error("packed files.txt could not be copied: " + e.Message);
            files = [];
        }
        yield return WaitForEndOfFrame.Instance;

        var count = 0;
        foreach (var line in files)
        {
            ExtractOne(line, resPath, dataPath);
            count++;
            loading?.SetProgress(count / (float)files.Length);
            yield return WaitForEndOfFrame.Instance;
        }

        Log.Info("Unzip Resource done: " + count + " listed files extracted");
        yield return new WaitForSeconds(0.1f);
        StartTask(OnUpdateResource());
    }

    /// <summary>Copies one listed file; a bad line or an unreadable file is logged and skipped,
    /// and the update that follows finds it missing and downloads it.</summary>
    private static void ExtractOne(string line, string resPath, string dataPath)
    {
        var fields = line.Split('|');
        if (fields.Length < 2)
        {
            Log.Error("files.txt line without \"|\" skipped: \"" + line + "\"");
            return;
        }
        var infile = CacheNames.Resolve(resPath, fields[0], out var reason);
        var outfile = CacheNames.Resolve(dataPath, fields[0], out _);
        if (infile is null || outfile is null)
        {
            Log.Error("files.txt name \"" + fields[0] + "\" refused: " + reason);
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(outfile)!);
            if (File.Exists(outfile))
                File.Delete(outfile);
            File.Copy(infile, outfile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("packed file " + fields[0] + " could not be copied: " + e.Message);
        }
    }
}
