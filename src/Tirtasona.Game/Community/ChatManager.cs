using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;
using Tirtasona.Online.Tree;
using Tirtasona.Services;

namespace Tirtasona.Community;

/// <summary>
/// Holds the words that must not appear in texts users send each other, read once per run from the cloud
/// database, and masks them. One instance for the whole run, published as <see cref="Main"/>.
/// </summary>
public sealed class ChatManager : Component
{

    static ChatManager() => GameHost.Reset += () => Main = null;

    private DatabaseReference? Database;

    // The list and its lookup set are replaced together as one object, so a lookup on the main thread
    // during the read's completion sees either the old list or the new one, never half of it.
    private volatile WordList words = WordList.Empty;
    private volatile bool loaded;

    public static ChatManager? Main { get; private set; }

    /// <summary>The filtered words in lower case, in the order the database gave them.</summary>
    public IReadOnlyList<string> Filters => words.Words;

    /// <summary>True once the last read of the list has ended, with or without success.</summary>
    public bool Loaded => loaded;

    /// <summary>
    /// The text with every space-delimited piece that is a filtered word (ignoring case) replaced by five
    /// asterisks. Before any instance exists nothing is masked.
    /// </summary>
    public static string GetFilteredChat(string chat) =>
        Main is { } main ? ChatMask.Apply(chat, main.words.Set) : chat;

    public void SyncFilters()
    {
        loaded = false;
        Debug.Log("Loading Chat Filter");
        if (Database == null)
        {
            ReadFailed();
            return;
        }
        Host.Background.Track(Database.GetValueAsync().ContinueWith(read =>
        {
            if (!read.IsCompletedSuccessfully)
            {
                ReadFailed();
                return;
            }
            Debug.Log("Loading Chat Filter Finished.");
            words = new WordList(read.Result.Children.Select(child => ChatMask.Normalize(child.Key!)).ToArray());
            loaded = true;
        }, TaskScheduler.Default));
    }

    protected override void Awake()
    {
        Database = CloudDatabase.Root?.Child(TreeNames.ChatFilter);
        if (Main != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Main = this;
        SceneObject.DontDestroyOnLoad();
        SyncFilters();
    }

    private void ReadFailed()
    {
        loaded = true;
        Debug.Log("Loading Chat Filter Failed.");
    }

    private sealed class WordList(IReadOnlyList<string> words)
    {
        public static readonly WordList Empty = new([]);

        public IReadOnlyList<string> Words { get; } = words;
        public IReadOnlySet<string> Set { get; } = ChatMask.BuildWordSet(words);
    }
}
