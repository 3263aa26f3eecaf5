/*
 * Decides whether a write to the tree is allowed, and what goes along with it, from the path, the
 * request and the tree's current state as the rule view shows it. Check picks a rule set by the
 * path's first segment and refuses paths it has no rules for. Chat writes split further into
 * creating an entry, removing one and writing back a masked text; counters have a check of their
 * own. NextKey proposes the key for a new chat entry, counting over the same list and digit limit
 * that Check uses when it takes a key. The one state kept between calls is the operator's key as
 * text, held without a lock, so calls must come from one writer at a time.
 */
using System.Text.Json;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Tree;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Rules;

/// <summary>Who may write what. Anything not allowed here is refused.</summary>
public sealed class TreeRules(int maxChatHours, int maxChatEntries) : IWriteRules
{
    private static readonly NodePath AdminKeyPath = NodePath.Root.Child(TreeNames.AdminData).Child(TreeNames.AdminKey);
    private static readonly NodePath FilterPath = NodePath.Root.Child(TreeNames.ChatFilter);
    private static readonly NodePath ChatPath = NodePath.Root.Child(TreeNames.ChatData);

    /// <summary>
    /// These two change together: the text belongs to exactly this JSON string instance. Both start
    /// as null, so the first stored key seen is parsed.
    /// </summary>
    private string? adminKeyJson;
    private string? adminKeyText;

    /// <summary>
    /// The digit limit here must match the one given to NextChildNumber and TakeChildNumber, since
    /// all of them speak of the same list.
    /// </summary>
    public IReadOnlyList<(NodePath List, int MaxDigits)> NumberedLists { get; } = [(ChatPath, ChatKey.MaxDigits)];

    /// <summary>
    /// Null means no key can be given: the parent is not exactly ChatData (a path below an entry
    /// does not match either), or the next number is past ChatKey.MaxNumber.
    /// </summary>
    public string? NextKey(NodePath parent, IRuleView view)
    {
        if (parent.Segments is not [TreeNames.ChatData])
        {
            return null;
        }
        var next = view.NextChildNumber(ChatPath, ChatKey.MaxDigits);
        return next <= ChatKey.MaxNumber ? ChatKey.Format(next) : null;
    }

    public RuleVerdict Check(WriteRequest request, IRuleView view)
    {
        var segments = request.Path.Segments;
        if (segments.Count == 0)
        {
            return RuleVerdict.Refuse("the root cannot be written");
        }
        // The operator's own nodes are decided by IsAdmin alone, at any depth and for any value.
        // The chat and counter checks get the whole request, because there the value and the
        // stored state matter too.
        return segments[0] switch
        {
            TreeNames.AdminData or TreeNames.ChatFilter => request.IsAdmin
                ? RuleVerdict.Allow()
                : RuleVerdict.Refuse($"{segments[0]} is maintained by the operator"),
            TreeNames.ChatData => CheckChat(request, view),
            TreeNames.AllUserCounter or TreeNames.RoomUserCounter => CheckCounter(request, view),
            _ => RuleVerdict.Refuse("this path is not writable"),
        };
    }

    private RuleVerdict CheckChat(WriteRequest request, IRuleView view)
    {
        var segments = request.Path.Segments;
        if (segments.Count == 2 && request.IsRemoval && request.IsAdmin)
        {
            // The operator removes any entry at any time, even one under a key the chat would never give out.
            return RuleVerdict.Allow();
        }
        // The count is tested first, so a write to ChatData itself is refused before segments[1]
        // is read.
        if (segments.Count < 2 || ChatKey.Parse(segments[1]) is not { } number)
        {
            return RuleVerdict.Refuse($"chat entries live at ChatData/{{key of {ChatKey.MinDigits} to {ChatKey.MaxDigits} digits}}");
        }
        if (segments.Count == 2)
        {
            var currentJson = view.ReadJson(request.Path);
            return request.IsRemoval ? CheckChatRemoval(request.Path, currentJson, view) : CheckChatCreation(request, number, currentJson, view);
        }
        // Removals are kept out here because the check that follows reads the request's value.
        if (segments.Count == 3 && segments[2] is "Sender" or "Message" && !request.IsRemoval)
        {
            return CheckMaskedWriteBack(request, view.ReadJson(request.Path), view);
        }
        return RuleVerdict.Refuse("only whole chat entries and their masked Sender or Message can be written");
    }

    /// <summary>
    /// The operator's key as text. Every chat entry asks; the view hands out the same stored JSON until it changes, so
    /// its text is kept beside it (the one writer asks, one entry at a time).
    /// </summary>
    private string? AdminKey(IRuleView view)
    {
        var json = view.ReadJson(AdminKeyPath);
        if (!ReferenceEquals(json, adminKeyJson))
        {
            (adminKeyJson, adminKeyText) = (json, JsonText.AsText(json));
        }
        return adminKeyText;
    }

    /// <summary>
    /// The order matters: the shape check proves that Sender is a string before it is read below,
    /// and the key is taken only once nothing else can refuse the entry.
    /// </summary>
    private RuleVerdict CheckChatCreation(WriteRequest request, long number, string currentJson, IRuleView view)
    {
        if (currentJson != TreeJson.Null)
        {
            return RuleVerdict.Refuse("a chat entry cannot be written over");
        }
        var entry = request.Value!.Value;
        var shapeProblem = ChatEntryShape.Check(entry);
        if (shapeProblem is not null)
        {
            return RuleVerdict.Refuse(shapeProblem);
        }
        var adminKey = AdminKey(view);
        // An unset or empty key skips this test; each text contains the empty string, so without
        // that guard an empty key would refuse all players. The match is case-sensitive and finds
        // the key anywhere in the name.
        if (!request.IsAdmin && !string.IsNullOrEmpty(adminKey) && entry.GetProperty("Sender").GetString()!.Contains(adminKey, StringComparison.Ordinal))
        {
            return RuleVerdict.Refuse("only the operator may post as the administrator");
        }
        // A client that jumped ahead would leave no keys for anybody after it; the operator may seed any key. Taken last:
        // a key taken is given out, whatever comes of the write.
        if (!request.Append && !view.TakeChildNumber(ChatPath, number, ChatKey.MaxDigits, anyNumber: request.IsAdmin))
        {
            return RuleVerdict.Refuse("a new chat entry takes the key after the last entry");
        }
        // The chat keeps its newest entries only: older ones go in the same transaction, so it never grows past the cap.
        return RuleVerdict.Allow(recordCreation: true, removeSiblingsBefore: number > maxChatEntries ? ChatKey.Format(number - maxChatEntries + 1) : null);
    }

    /// <summary>
    /// Reached by players only, as the operator's removals were allowed earlier. Removing an absent
    /// entry succeeds, so a repeated removal does no harm.
    /// </summary>
    private RuleVerdict CheckChatRemoval(NodePath path, string currentJson, IRuleView view)
    {
        if (currentJson == TreeJson.Null)
        {
            return RuleVerdict.Allow();
        }
        var created = view.CreatedAt(path);
        if (created is null)
        {
            return RuleVerdict.Refuse("this entry has no recorded creation time");
        }
        // Whole hours, truncated: with a 24-hour limit an entry goes at 25 hours, not at 24 h 59 min.
        var hours = (int)Math.Floor((view.Now - created.Value).TotalHours);
        return hours > maxChatHours ? RuleVerdict.Allow() : RuleVerdict.Refuse($"an entry can be removed only after {maxChatHours} hours");
    }

    /// <summary>
    /// The masked text is worked out here from the stored text and the child keys of ChatFilter,
    /// and the sent text must equal it exactly. The client's text is thus only compared, and the
    /// operator is held to the same rule.
    /// </summary>
    private static RuleVerdict CheckMaskedWriteBack(WriteRequest request, string currentJson, IRuleView view)
    {
        var stored = currentJson == TreeJson.Null ? null : JsonText.AsText(currentJson);
        var value = request.Value!.Value;
        if (stored is null || value.ValueKind != JsonValueKind.String)
        {
            return RuleVerdict.Refuse("only a stored text can be replaced, and only by a text");
        }
        var masked = ChatMask.Apply(stored, ChatMask.BuildWordSet(view.ChildKeys(FilterPath)));
        return string.Equals(value.GetString(), masked, StringComparison.Ordinal)
            ? RuleVerdict.Allow()
            : RuleVerdict.Refuse("a chat text can only be replaced by its masked form");
    }

    private static RuleVerdict CheckCounter(WriteRequest request, IRuleView view)
    {
        var segments = request.Path.Segments;
        if (segments.Count != 2 || !TreeKey.IsDigits(segments[1], 4))
        {
            return RuleVerdict.Refuse("counters live at {node}/{key of at least four digits}");
        }
        // TryGetInt64 also turns away fractions such as 1.5 and numbers beyond 64 bits.
        if (request.IsRemoval || request.Value!.Value.ValueKind != JsonValueKind.Number || !request.Value.Value.TryGetInt64(out var next))
        {
            return RuleVerdict.Refuse("a counter holds an integer");
        }
        var currentJson = view.ReadJson(request.Path);
        if (currentJson == TreeJson.Null)
        {
            return next == 1 ? RuleVerdict.Allow() : RuleVerdict.Refuse("a counter starts at 1");
        }
        var current = JsonText.AsInteger(currentJson);
        if (request.IfMatch is null)
        {
            return RuleVerdict.Refuse("raising a counter needs If-Match");
        }
        // With 7 stored only 8 passes; 7, 9 or a reset to 1 is refused. A stored value that is no
        // integer reads as null, so it cannot be raised at all.
        return current is not null && next == current + 1
            ? RuleVerdict.Allow()
            : RuleVerdict.Refuse("a counter can only be raised by exactly 1");
    }
}
