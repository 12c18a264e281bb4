using System.Collections;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Engine.Web;

namespace Orvanta.Host.Bridges;

public sealed partial class ShareManager
{
    /// <summary>Tries of one picture on network errors; an HTTP error status is tried once.</summary>
    internal const int MaxPictureTries = 5;

    /// <summary>Makes sure the picture at the address is in the cache.</summary>
    public void GetPlayerIcon(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!icons.ContainsKey(url))
            StartTask(DownloadIcon(null, url));
    }

    /// <summary>Shows the picture at the address in the image: at once from the cache, else once downloaded.</summary>
    public void SetPlayerIcon(Image icon, string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (icons.TryGetValue(url, out var cached))
        {
            if (icon is { IsAlive: true })
                icon.Sprite = cached;
            return;
        }
        StartTask(DownloadIcon(icon, url));
    }

    /// <summary>Whether the address's picture is cached (for tests).</summary>
    internal bool HasIcon(string url) => icons.ContainsKey(url);

    private IEnumerator DownloadIcon(Image? icon, string url)
    {
        var attempts = 0;
        while (true)
        {
            var request = WebRequest.GetTexture(url).Send();
            yield return request;
            if (request.IsNetworkError)
            {
                attempts++;
                if (attempts < MaxPictureTries)
                {
                    yield return new WaitForSeconds(1f);
                    request.Dispose();
                    continue;
                }
                request.Dispose();
                yield break;
            }
            try
            {
                var texture = request.Texture
                    ?? throw new InvalidDataException(request.IsHttpError ? "HTTP " + request.ResponseCode : request.Error.Length > 0 ? request.Error : "the response is no picture");
                var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, url);
                if (icon is { IsAlive: true })
                    icon.Sprite = sprite;
                icons[url] = sprite;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                Log.Warning("Error   " + url + "      " + e.Message);
            }
            request.Dispose();
            yield break;
        }
    }
}
