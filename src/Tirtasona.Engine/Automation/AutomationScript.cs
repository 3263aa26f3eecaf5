/*
 * Turns the text of an automation script into a list of commands and runs none of them. Load reads
 * a file or the given reader and hands the text to Parse, which strips each line of its comment
 * and passes what is left, with its line number, to ParseCommand. That splits off the first word,
 * and small methods check what follows it. They and Target.Parse report bad input as
 * FormatException, which Parse turns into an AutomationScriptException, so a single bad line means
 * no script at all. BurstFile stands apart from the parsing and only builds the name of one
 * picture.
 */
using System.Globalization;
using System.Text;
using Tirtasona.Engine.Input;

namespace Tirtasona.Engine.Automation;

/// <summary>
/// A script of commands, one a line. A '#' at the start of a line or after a blank starts a comment
/// ("\#" writes a literal '#'); blank lines are ignored. Pointer commands may name a point across the
/// target's width after '@', such as "click MusicVolumeSlider@0.25"; without it they use the centre.
/// </summary>
public sealed class AutomationScript
{
    public const string StandardInput = "-";

    private AutomationScript(string source, IReadOnlyList<AutomationCommand> commands)
    {
        Source = source;
        Commands = commands;
    }

    /// <summary>Where the script came from, for messages: its file name or "standard input".</summary>
    public string Source { get; }

    public IReadOnlyList<AutomationCommand> Commands { get; }

    /// <summary>Reads a script file, or standard input for "-"; throws <see cref="AutomationScriptException"/> when it cannot.</summary>
    public static AutomationScript Load(string path, TextReader standardInput)
    {
        if (path == StandardInput)
        {
            return Parse(standardInput.ReadToEnd(), "standard input");
        }

        // Parse runs inside the try as well, but its AutomationScriptException is neither of the
        // caught types, so a bad line keeps its own message.
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AutomationScriptException($"cannot read the script {path}: {e.Message}");
        }
    }

    /// <summary>Reads a whole script; the first bad line throws <see cref="AutomationScriptException"/> naming it.</summary>
    public static AutomationScript Parse(string text, string source = "script")
    {
        var commands = new List<AutomationCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // The comment goes first, because the blank before a '#' is left behind and has to be
            // trimmed with the rest.
            var line = WithoutComment(lines[i]).Trim();
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                // Blank and comment lines are skipped but still counted, so the number matches
                // what an editor shows.
                commands.Add(ParseCommand(i + 1, line));
            }
            catch (FormatException e)
            {
                throw new AutomationScriptException($"{source} line {i + 1}: {e.Message}");
            }
        }
        return new AutomationScript(source, commands);
    }

    private static AutomationCommand ParseCommand(int number, string line)
    {
        // The line arrives trimmed and not empty, so a blank is never at index 0 and the word has
        // at least one character. Only the word is lower-cased: targets, texts and file names in
        // the rest keep their case.
        var space = line.IndexOfAny([' ', '\t']);
        var word = (space < 0 ? line : line[..space]).ToLowerInvariant();
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        return word switch
        {
            "wait" => new AutomationCommand(number, AutomationCommandKind.Wait) { Seconds = Seconds(rest) },
            "frames" => new AutomationCommand(number, AutomationCommandKind.Frames) { Frames = FrameCount(rest) },
            "click" => Pointer(number, AutomationCommandKind.Click, rest),
            "press" => Pointer(number, AutomationCommandKind.Press, rest),
            "drag" => Pointer(number, AutomationCommandKind.Drag, rest),
            "release" => Bare(number, AutomationCommandKind.Release, rest),
            "key" => new AutomationCommand(number, AutomationCommandKind.Key) { Key = KeyName(rest) },
            "keydown" => new AutomationCommand(number, AutomationCommandKind.KeyDown) { Key = KeyName(rest) },
            "keyup" => new AutomationCommand(number, AutomationCommandKind.KeyUp) { Key = KeyName(rest) },
            "type" => new AutomationCommand(number, AutomationCommandKind.Type) { Text = Required(rest, "type needs the text to type") },
            "expect" => Expect(number, rest),
            "dump" => new AutomationCommand(number, AutomationCommandKind.Dump) { Text = Required(rest, "dump needs a file name") },
            "screenshot" => new AutomationCommand(number, AutomationCommandKind.Screenshot) { Text = Required(rest, "screenshot needs a file name") },
            "burst" => Burst(number, rest),
            "quit" => Bare(number, AutomationCommandKind.Quit, rest),
            _ => throw new FormatException($"unknown command '{word}'"),
        };
    }

    /// <summary>The most pictures one burst takes, so a slip of the finger cannot fill the disk.</summary>
    public const int MaxBurst = 600;

    /// <summary>"burst N S FILE": N screenshots S seconds of game time apart, FILE numbered as FILE-1.png, FILE-2.png, ...</summary>
    private static AutomationCommand Burst(int number, string rest)
    {
        const string usage = "burst needs a count of pictures, the seconds between them and a file name, such as burst 10 0.05 strike.png";
        // At most three parts, so the file name keeps its own blanks: "10 0.05 my strike.png"
        // gives "10", "0.05" and "my strike.png".
        var parts = rest.Split([' ', '\t'], 3, StringSplitOptions.RemoveEmptyEntries);
        // NumberStyles.None takes digits only, so a signed count fails, as does one too large for
        // an int. A gap of 0 seconds is allowed; NaN and infinity parse as doubles and need the
        // IsFinite test.
        if (parts.Length < 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxBurst
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            throw new FormatException($"{usage} (at most {MaxBurst} pictures), not '{rest}'");
        }

        return new AutomationCommand(number, AutomationCommandKind.Burst) { Frames = count, Seconds = seconds, Text = parts[2].Trim() };
    }

    /// <summary>The file of picture <paramref name="index"/> (from 1) of a burst of <paramref name="count"/>: its number before the extension, padded to the count's digits.</summary>
    public static string BurstFile(string file, int index, int count)
    {
        // The extension includes its dot, or is empty when there is none. Picture 3 of 10 for
        // "strike.png" becomes "strike-03.png": the count has two digits, so "3" is padded to
        // "03", and the names sort in the order of the pictures.
        var extension = Path.GetExtension(file);
        var stem = file[..^extension.Length];
        return $"{stem}-{index.ToString(CultureInfo.InvariantCulture).PadLeft(count.ToString(CultureInfo.InvariantCulture).Length, '0')}{extension}";
    }

    private static AutomationCommand Bare(int number, AutomationCommandKind kind, string rest) =>
        rest.Length == 0 ? new AutomationCommand(number, kind) : throw new FormatException($"{kind.ToString().ToLowerInvariant()} takes nothing after it, not '{rest}'");

    private static AutomationCommand Pointer(int number, AutomationCommandKind kind, string rest)
    {
        float? at = null;
        var written = rest;
        var mark = rest.LastIndexOf('@');
        if (mark >= 0 && !Target.IsTextTarget(rest))
        {
            var point = rest[(mark + 1)..];
            // Written as a negated range because NaN fails both comparisons and is refused too; "<
            // 0 or > 1" would let it through.
            if (!float.TryParse(point, NumberStyles.Float, CultureInfo.InvariantCulture, out var fraction) || !(fraction is >= 0 and <= 1))
            {
                throw new FormatException($"the point after '@' must be a number from 0 to 1, not '{point}'");
            }

            at = fraction;
            written = rest[..mark];
        }
        return new AutomationCommand(number, kind) { Target = Target.Parse(written), At = at };
    }

    /// <summary>
    /// "expect T active", "expect T inactive" or "expect T text=TEXT". A path target ends at the first blank;
    /// a text target runs up to a final " active" or " inactive", or else up to the last " text=".
    /// </summary>
    private static AutomationCommand Expect(int number, string rest)
    {
        const string usage = "expect needs a target and then active, inactive or text=TEXT";
        int split;
        if (!Target.IsTextTarget(rest))
        {
            split = rest.IndexOfAny([' ', '\t']);
        }
        else if (EndsWithWord(rest, "active") || EndsWithWord(rest, "inactive"))
        {
            // The closing word is tested before " text=", so a text target whose line ends in "
            // active" is always read as an activity check, even if " text=" occurs earlier.
            split = rest.LastIndexOfAny([' ', '\t']);
        }
        else
        {
            // For "text=Score text=Score" the last " text=" is at 10, which leaves "text=Score" on
            // both sides. The larger index picks the later of the blank and tab forms; both are -1
            // when neither occurs.
            split = Math.Max(rest.LastIndexOf(" text=", StringComparison.Ordinal), rest.LastIndexOf("\ttext=", StringComparison.Ordinal));
        }

        if (split <= 0)
        {
            throw new FormatException(usage);
        }

        var target = Target.Parse(rest[..split].TrimEnd());
        var check = rest[split..].TrimStart();
        var command = new AutomationCommand(number, AutomationCommandKind.Expect) { Target = target };
        if (check.Equals("active", StringComparison.OrdinalIgnoreCase))
        {
            return command with { Expectation = Expectation.Active };
        }

        if (check.Equals("inactive", StringComparison.OrdinalIgnoreCase))
        {
            return command with { Expectation = Expectation.Inactive };
        }

        // The prefix test is shared with targets and is case-sensitive, unlike active and
        // inactive. Nothing after "text=" is accepted here and expects an empty text, whereas a
        // target needs some.
        if (Target.IsTextTarget(check))
        {
            return command with { Expectation = Expectation.Text, Text = check[Target.TextPrefix.Length..] };
        }

        throw new FormatException(usage);
    }

    /// <summary>
    /// The blank before the word keeps "inactive" from passing as "active", and "text=active" from
    /// losing its text. The length test comes first so that the index of that blank exists.
    /// </summary>
    private static bool EndsWithWord(string text, string word) =>
        text.Length > word.Length && text.EndsWith(word, StringComparison.OrdinalIgnoreCase) && char.IsWhiteSpace(text[^(word.Length + 1)]);

    private static double Seconds(string rest)
    {
        // The invariant culture reads "1.5" alike on every machine. Zero is a valid wait; an empty
        // rest fails to parse.
        if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            throw new FormatException($"wait needs a number of seconds such as 1.5, not '{rest}'");
        }

        return seconds;
    }

    private static int FrameCount(string rest)
    {
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
        {
            throw new FormatException($"frames needs a whole number of frames from 1 up, not '{rest}'");
        }

        return frames;
    }

    private static Key KeyName(string rest) =>
        KeyNames.TryParse(rest, out var key) ? key : throw new FormatException($"unknown key '{rest}' (keys are named like A, 1, Enter, Escape, F11)");

    private static string Required(string rest, string message) => rest.Length > 0 ? rest : throw new FormatException(message);

    private static string WithoutComment(string line)
    {
        var kept = new StringBuilder(line.Length);
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            // Both characters are consumed here, so the '#' never reaches the comment test below.
            // A backslash before anything else is kept as it is.
            if (c == '\\' && i + 1 < line.Length && line[i + 1] == '#')
            {
                kept.Append('#');
                i++;
                continue;
            }
            // A '#' inside a word is kept, as in "Slot#2". The line "type \#1 #note" comes out as
            // "type #1 " with its last blank, which Parse trims.
            if (c == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                break;
            }

            kept.Append(c);
        }
        return kept.ToString();
    }
}
