using System.Collections;
using System.Globalization;
using Tirtasona.App;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;
using Tirtasona.Online.Tree;
using Tirtasona.Scenes.Chat;
using Tirtasona.Services;

namespace Tirtasona.Community;

/// <summary>
/// The world chat of the main scene: shows the stored entries and every new one, sends the user's entries,
/// masks filtered words, shows administrator entries under the administrator's name and colours, marks the
/// chat buttons while the panel is closed, and removes entries older than <see cref="MaxChatHour"/>.
/// </summary>
public sealed class GlobalChat : Component
{
    public const string TooLongText = "Chat terlalu panjang!";
    public const string SendFailedText = "Chat gagal terkirim. Periksa koneksimu lalu coba lagi.";
    public const string TooManyText = "Terlalu banyak chat dalam waktu singkat. Tunggu sebentar lalu kirim lagi.";
    public const string RefusedTooLongText = "Chat ditolak server karena terlalu panjang.";
    public const string RefusedText = "Chat ditolak server. Ubah pesan atau namamu lalu coba lagi.";
    public const string ServerFullText = "Penyimpanan chat di server penuh. Coba lagi nanti.";

    /// <summary>What the user is told of a send that failed: the server's refusal where it gave one, else the connection.</summary>
    public static string SendFailure(Exception? error) => error?.GetBaseException() is DatabaseException { Status: var status } e
        ? status switch
        {
            429 => TooManyText,
            507 => ServerFullText,
            413 => RefusedTooLongText,
            400 or 403 when e.Message.Contains("longer than", StringComparison.Ordinal) || e.Message.Contains("line breaks", StringComparison.Ordinal) => RefusedTooLongText,
            400 or 403 => RefusedText,
            _ => SendFailedText,
        }
        : SendFailedText;

    /// <summary>How long a send may wait for the server before it is given up.</summary>
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(15);

    // Entries this run has given up on: a date it cannot read, or a removal the server refused. The server
    // judges every removal by its own clock, so skipping them loses nothing; asking again would only repeat.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> passedOver = new();

    static GlobalChat() => Tirtasona.Engine.GameHost.Reset += passedOver.Clear;

    private DatabaseReference? Database;
    private ChildAddedSubscription? subscription;
    private readonly CancellationTokenSource stopping = new();

    public InputField? ChatInput { get; set; }
    public Template? ChatSlot { get; set; }
    public SceneObject? ChatMenu { get; set; }
    public SceneObject? NoConnectionMenu { get; set; }
    public SceneObject? ChatContent { get; set; }
    public Color AdminNameColor { get; set; } = new(1, 0.8f, 0.2f);
    public Color AdminMessageColor { get; set; } = new(1, 0.9f, 0.6f);

    /// <summary>The bubble of the user's own entries, so they stand apart from everyone else's.</summary>
    public Color OwnBubbleColor { get; set; } = new(0.4f, 0.25f, 0.1f);
    public List<Button?> ChatButtons { get; set; } = new();
    public int MaxChatHour { get; set; } = 24;
    public Routine? ChatLoading { get; private set; }
    public List<Chat> QueuedChats { get; } = new();

    public bool IsOpened => ChatMenu?.GetComponent<Animator>()?.GetBool(AnimatorParameters.Opened) ?? false;

    public void OpenChatMenu()
    {
        if (!Host.Platform.IsNetworkReachable)
        {
            NoConnectionMenu?.SetActive(true);
            return;
        }
        ChatMenu?.GetComponent<Animator>()?.SetBool(AnimatorParameters.Opened, true);
        SetMarkers(false);
        TriggerDeleteCache();
    }

    public void CloseChatMenu() => ChatMenu?.GetComponent<Animator>()?.SetBool(AnimatorParameters.Opened, false);

    public void SendChat()
    {
        var text = ChatInput?.Text ?? "";
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        if (ChatLimits.HasTooManyLineBreaks(text))
        {
            ServicesManager.LogEvent("GlobalChat_TooLong");
            NotifPopup.Show(TooLongText);
            return;
        }
        StartRoutine(ISendChat());
    }

    /// <summary>
    /// Writes one entry under the next free key. The text is taken when sending starts: the key is chosen
    /// and the entry written in one step, so that an entry never replaces another one.
    /// </summary>
    public IEnumerator ISendChat()
    {
        var typed = ChatInput?.Text ?? "";
        var chat = new Chat
        {
            Message = typed,
            Sender = GameData.Main.UserName,
            Date = Host.Platform.LocalNow.ToString("G", CultureInfo.CurrentCulture),
        };
        chat.Sender = ChatManager.GetFilteredChat(chat.Sender);
        chat.Message = ChatManager.GetFilteredChat(chat.Message);
        if (Database == null)
        {
            NotifPopup.Show(SendFailedText);
            yield break;
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        timeout.CancelAfter(SendTimeout);
        var send = ChatSender.SendAsync(Database, ChatEntryJson.Write(chat.Sender, chat.Message, chat.Date), timeout.Token);
        yield return new WaitUntil(() => send.IsCompleted);
        if (!send.IsCompletedSuccessfully)
        {
            Debug.LogWarning("World chat entry not sent: " + (send.Exception?.InnerException?.Message ?? "cancelled"));
            NotifPopup.Show(SendFailure(send.Exception));
            yield break;
        }
        ServicesManager.LogEvent("GlobalChat_Send");
        // What was typed while the entry travelled is the next message: keep it.
        if (ChatInput != null && ChatInput.Text == typed)
        {
            ChatInput.Text = "";
        }
    }

    public void TriggerDeleteCache() => DeleteCacheChat();

    /// <summary>Removes, of the ten oldest entries, those older than <see cref="MaxChatHour"/> whole hours.</summary>
    public void DeleteCacheChat()
    {
        if (Database == null)
        {
            return;
        }

        var platform = Host.Platform;
        Host.Background.Track(DeleteOldestAsync(Database, () => platform.LocalNow, MaxChatHour));
    }

    public void RemoveCallbacks()
    {
        subscription?.Dispose();
        subscription = null;
    }

    protected override void Awake()
    {
        Database = CloudDatabase.Root?.Child(TreeNames.ChatData);
        subscription = Database?.SubscribeChildAdded(OnChatAdded);
        var loading = StartRoutine(ReceiveChat());
        ChatLoading = loading.IsRunning ? loading : null;
    }

    protected override void OnDisable() => RemoveCallbacks();

    protected override void OnDestroy()
    {
        RemoveCallbacks();
        stopping.Cancel();
    }

    private void OnChatAdded(object? sender, ChildAddedEventArgs e)
    {
        if (e.DatabaseError != null || e.Snapshot is not { } entry)
        {
            Debug.LogWarning("World chat stream refused: " + e.DatabaseError?.Message);
            return;
        }
        var chat = new Chat
        {
            Sender = TextOf(entry.Child("Sender")),
            Date = TextOf(entry.Child("Date")),
            Message = TextOf(entry.Child("Message")),
            Key = entry.Key ?? "",
        };
        if (ChatLoading != null)
        {
            QueuedChats.Add(chat);
            return;
        }
        GenerateChatSlot(chat);
    }

    private IEnumerator ReceiveChat()
    {
        yield return new WaitUntil(() => GameManager.AdministratorDataLoaded);
        yield return new WaitUntil(() => ChatManager.Main?.Loaded ?? true);
        foreach (var chat in QueuedChats)
        {
            chat.Sender = MaskStored(chat, "Sender", chat.Sender);
            chat.Message = MaskStored(chat, "Message", chat.Message);
            GenerateChatSlot(chat);
        }
        QueuedChats.Clear();
        ChatLoading = null;
    }

    /// <summary>Masks a stored text and, when the filter now masks more, writes the masked text back.</summary>
    private string MaskStored(Chat chat, string member, string stored)
    {
        var masked = ChatManager.GetFilteredChat(stored);
        if (masked != stored && Database != null && chat.Key.Length > 0)
        {
            Observe(Database.Child(chat.Key).Child(member).SetValueAsync(masked), "masked " + member + " of " + chat.Key);
        }

        return masked;
    }

    private void GenerateChatSlot(Chat chat)
    {
        if (ChatSlot == null || ChatContent == null)
        {
            return;
        }

        var slot = ChatSlot.Instantiate(ChatContent);
        var messageLabel = slot.ChildCount > ChatPanel.Slot.Message ? slot.GetChild(ChatPanel.Slot.Message).GetComponent<Text>() : null;
        var senderLabel = slot.ChildCount > ChatPanel.Slot.Sender ? slot.GetChild(ChatPanel.Slot.Sender).GetComponent<Text>() : null;
        var sender = chat.Sender;
        if (IsOwn(chat) && slot.GetChild(ChatPanel.Slot.Bubble).GetComponent<Image>() is { } bubble)
        {
            bubble.Color = OwnBubbleColor;
        }

        if (slot.ChildCount > ChatPanel.Slot.SentAt && slot.GetChild(ChatPanel.Slot.SentAt).GetComponent<Text>() is { } timeLabel)
        {
            timeLabel.Value = TryParseDate(chat.Date, out var sent) ? SentText(sent, Host.Platform.LocalNow) : "";
        }

        // Players' names as they wrote them, as the room chat shows them; the administrator alone in capitals.
        if (GameManager.IsAdministratorSender(sender))
        {
            sender = GameManager.AdminName.ToUpperInvariant();
            if (senderLabel != null)
            {
                senderLabel.Color = AdminNameColor;
            }

            if (messageLabel != null)
            {
                messageLabel.Color = AdminMessageColor;
            }
        }
        if (messageLabel != null)
        {
            messageLabel.Value = chat.Message;
        }

        if (senderLabel != null)
        {
            senderLabel.Value = sender;
        }

        if (slot.GetComponent<Text>() is { } rootText)
        {
            rootText.Value = chat.Message;
        }

        if (!IsOpened)
        {
            SetMarkers(true);
        }
    }

    /// <summary>An entry this user sent: its sender is the user's name, masked as it was when sent.</summary>
    private static bool IsOwn(Chat chat) =>
        GameData.Main.UserName.Length > 0 && chat.Sender == ChatManager.GetFilteredChat(GameData.Main.UserName);

    /// <summary>When an entry was sent: the time of day for today's entries, the date and time for older ones.</summary>
    public static string SentText(DateTime sent, DateTime now) =>
        sent.Date == now.Date
            ? sent.ToString("HH:mm", CultureInfo.InvariantCulture)
            : sent.ToString("d/M HH:mm", CultureInfo.InvariantCulture);

    private void SetMarkers(bool active)
    {
        foreach (var button in ChatButtons)
        {
            if (button?.SceneObject is { ChildCount: > ChatPanel.MarkerChild } o)
            {
                o.GetChild(ChatPanel.MarkerChild).SetActive(active);
            }
        }
    }

    private static string TextOf(DataSnapshot member) => member.Value switch
    {
        null => "",
        string s => s,
        _ => member.GetRawJsonValue() ?? "",
    };

    private static async Task DeleteOldestAsync(DatabaseReference chatData, Func<DateTime> now, int maxHours)
    {
        DataSnapshot oldest;
        try
        {
            oldest = await chatData.OrderByKey().LimitToFirst(10).GetValueAsync().ConfigureAwait(false);
        }
        catch (DatabaseException e)
        {
            Debug.LogWarning("Old chat entries not read: " + e.Message);
            return;
        }
        var removals = new List<Task>();
        foreach (var entry in oldest.Children)
        {
            var key = entry.Key!;
            if (passedOver.ContainsKey(key))
            {
                continue;
            }

            var text = TextOf(entry.Child("Date"));
            if (!TryParseDate(text, out var date))
            {
                passedOver[key] = true;
                Debug.LogWarning($"World chat entry {key}: its date \"{text}\" cannot be read here; left to the other clients");
                continue;
            }

            var hours = (int)(now() - date).TotalHours;
            if (hours > maxHours)
            {
                removals.Add(RemoveOrPassOver(chatData.Child(key)));
            }
        }
        await Task.WhenAll(removals).ConfigureAwait(false);
    }

    private static async Task RemoveOrPassOver(DatabaseReference entry)
    {
        try
        {
            await entry.RemoveValueAsync().ConfigureAwait(false);
        }
        catch (DatabaseException e)
        {
            if (e.Status != 0)
            {
                passedOver[entry.Key!] = true;
            }

            Debug.LogWarning($"World chat write failed (removal of {entry.Key}): {e.Message}");
        }
    }

    /// <summary>Dates are written in the writer's culture: this machine's first, then the invariant form.</summary>
    internal static bool TryParseDate(string text, out DateTime date) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Writes whose outcome nobody waits for still log their failure.</summary>
    private static Task Observe(Task write, string what) => write.ContinueWith(t =>
    {
        if (!t.IsCompletedSuccessfully)
        {
            Debug.LogWarning("World chat write failed (" + what + "): " + (t.Exception?.InnerException?.Message ?? "cancelled"));
        }
    }, TaskScheduler.Default);
}
