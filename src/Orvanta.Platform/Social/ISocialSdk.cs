namespace Orvanta.Platform.Social;

/// <summary>What the game uses of a social-network SDK. Every answer arrives later on the main
/// thread, never inside the call that asked for it.</summary>
public interface ISocialSdk
{
    /// <summary>Starts the SDK with its build settings.</summary>
    void Init();

    /// <summary>Asks the player to log in, granting the read permissions in the order given.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> done);

    bool IsLoggedIn { get; }

    /// <summary>Forgets the logged-in user and their token, so that the next login asks again.</summary>
    void LogOut();

    AccessToken? CurrentAccessToken { get; }

    /// <summary>Opens the share dialog for a link with its title, description and picture (null: none).</summary>
    void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> done);

    /// <summary>Calls a Graph API path ("me?fields=id,name") as the logged-in user, without form data.</summary>
    void GraphApi(string query, HttpMethod method, Action<SocialResult> done);

    /// <summary>The app link that opened the application.</summary>
    void GetAppLink(Action<AppLinkResult> done);
}
