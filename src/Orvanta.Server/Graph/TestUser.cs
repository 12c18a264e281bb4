namespace Orvanta.Server.Graph;

/// <summary>A test user of the local social network: who they are, what their picture looks
/// like, whether they use the game, and who their friends are.</summary>
internal sealed record TestUser(string Id, string Name, string Email, string Colour, bool UsesApp, IReadOnlyList<string> FriendIds)
{
    public static readonly IReadOnlyList<TestUser> All =
    [
        new("10001", "Ava Lindqvist", "ava@example.test", "#e0523f", true, ["10002", "10003", "10004", "10005"]),
        new("10002", "Ben Okafor", "ben@example.test", "#3f8fe0", true, ["10001", "10003"]),
        new("10003", "Chloe Marchetti", "chloe@example.test", "#49b26b", true, ["10001", "10002", "10005"]),
        new("10004", "Dev Raman", "dev@example.test", "#c28a2c", true, ["10001"]),
        // a friend who never opened the game: missing from every friends list
        new("10005", "Emil Sato", "emil@example.test", "#8c5ad6", false, ["10001", "10003"]),
    ];

    public static TestUser? Find(string? id) => All.FirstOrDefault(u => u.Id == id);
}
