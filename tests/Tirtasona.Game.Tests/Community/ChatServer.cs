using Tirtasona.Online.Database;
using Tirtasona.Server;
using Tirtasona.Server.Hosting;

namespace Tirtasona.Tests.Community;

/// <summary>A real server on a free loopback port with a clock the test sets, and an operator's client for it.</summary>
public sealed class ChatServer : IAsyncDisposable
{
    public const string Token = "operator-test-token";

    private ChatServer(ServerHandle handle, string dataDir, SettableClock clock)
    {
        Handle = handle;
        DataDir = dataDir;
        Clock = clock;
        Operator = new TreeDatabase(handle.Address, new TreeDatabaseOptions { AdminToken = Token });
    }

    public ServerHandle Handle { get; }
    public string DataDir { get; }
    public SettableClock Clock { get; }
    public Uri Address => Handle.Address;

    /// <summary>A client with the operator's token: it may write the administrator data and the word list.</summary>
    public TreeDatabase Operator { get; }

    public DatabaseReference Root => Operator.RootReference;

    public static async Task<ChatServer> StartAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-chat-server-").FullName;
        var clock = new SettableClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var handle = await TirtasonaServer.StartAsync(new ServerOptions("http://127.0.0.1:0", dataDir) { AdminToken = Token, Clock = clock },
            CancellationToken.None);
        return new ChatServer(handle, dataDir, clock);
    }

    public async Task AddFilterWordsAsync(params string[] words)
    {
        foreach (var word in words)
        {
            await Root.Child("ChatFilter").Child(word).SetValueAsync(true);
        }
    }

    public Task SetAdminKeyAsync(string key) => Root.Child("GameAdministratorData/AdminKey").SetValueAsync(key);

    /// <summary>Stores an entry as a game would write it, under the given key.</summary>
    public Task StoreEntryAsync(string key, string sender, string message, string date) =>
        Root.Child("ChatData").Child(key).SetRawJsonValueAsync(Online.Chat.ChatEntryJson.Write(sender, message, date));

    public async Task<string?> ReadJsonAsync(string path) => (await Root.Child(path).GetValueAsync()).GetRawJsonValue();

    public async Task<string[]> ChatKeysAsync() => (await Root.Child("ChatData").GetValueAsync()).Children.Select(c => c.Key!).ToArray();

    public async ValueTask DisposeAsync()
    {
        Operator.Dispose();
        await Handle.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
    }
}
