using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Engine;

namespace Orvanta.Platform.Social;

/// <summary>The logged-in user and their token on disk, as a phone SDK keeps them in the app's
/// private storage: the next start is logged in without a dialog until the token runs out or the
/// player logs out. The file is readable by its owner only and replaced in one step.</summary>
internal static class SavedSession
{
    /// <summary>The saved token, or null when there is none, it has run out or the file is damaged (a damaged or spent file is removed).</summary>
    public static AccessToken? Load(string path, DateTimeOffset now)
    {
        if (!File.Exists(path))
            return null;
        AccessToken token;
        try
        {
            var saved = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            var permissions = saved["permissions"]!.AsArray().Select(p => p!.GetValue<string>()).ToList();
            token = new AccessToken(saved["access_token"]!.GetValue<string>(), saved["user_id"]!.GetValue<string>(),
                DateTimeOffset.FromUnixTimeSeconds(saved["expires_at"]!.GetValue<long>()), permissions);
            if (token.TokenString.Length == 0 || token.UserId.Length == 0)
                throw new FormatException("an empty token or user");
        }
        catch (Exception e) when (e is JsonException or NullReferenceException or InvalidOperationException or FormatException or ArgumentOutOfRangeException
            or IOException or UnauthorizedAccessException)
        {
            Log.Warning("local social network: the saved login " + path + " is damaged (" + e.Message + "); it is removed, log in again");
            Forget(path);
            return null;
        }
        if (token.ExpirationTime <= now)
        {
            Log.Info("local social network: the saved login of test user " + token.UserId + " ran out on "
                + token.ExpirationTime.ToString("u", CultureInfo.InvariantCulture) + "; log in again");
            Forget(path);
            return null;
        }
        return token;
    }

    public static void Save(string path, AccessToken token)
    {
        var text = new JsonObject
        {
            ["user_id"] = token.UserId,
            ["access_token"] = token.TokenString,
            ["expires_at"] = token.ExpirationTime.ToUnixTimeSeconds(),
            ["permissions"] = new JsonArray([.. token.Permissions.Select(p => (JsonNode)p)]),
        }.ToJsonString();
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // a left-over file would keep its own permissions
            File.Delete(temporary);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temporary, options))
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes(text));
                file.Flush(true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the login still holds for this run
            Log.Warning("local social network: the login could not be kept in " + path + ": " + e.Message);
        }
    }

    public static void Forget(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("local social network: the saved login " + path + " could not be removed: " + e.Message);
        }
    }
}
