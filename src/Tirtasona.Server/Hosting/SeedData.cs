using System.Security.Cryptography;
using System.Text.Json;
using Tirtasona.Online.Tree;
using Tirtasona.Server.Rules;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Hosting;

/// <summary>What a fresh store starts with: the administrator data, with a random chat key. The word list starts empty.</summary>
internal static class SeedData
{
    private const string KeyAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    public static async Task ApplyAsync(ITreeStore store)
    {
        var admin = new Dictionary<string, string>
        {
            [TreeNames.AdminName] = "Admin",
            [TreeNames.AppVersion] = "1.2",
            [TreeNames.AdminKey] = RandomNumberGenerator.GetString(KeyAlphabet, 9),
        };
        using var document = JsonSerializer.SerializeToDocument(admin);
        // Create-only: an existing store keeps its data.
        await store.WriteAsync(new WriteRequest(NodePath.Root.Child(TreeNames.AdminData), document.RootElement, null, IfNoneMatchAny: true, IsAdmin: true),
            CancellationToken.None);
    }
}
