/*
 * Checks how the text of an automation script becomes commands, and how a bad line is refused.
 * Good lines go through AutomationScript.Parse and then Describe, which flattens a command into
 * one string so that a single comparison covers its kind, values, target and point. Refused lines
 * must raise AutomationScriptException with a message naming the source and the line. The
 * remaining tests cover the numbering of burst pictures, line numbers across skipped lines, and
 * loading from a file or a reader.
 */
using Tirtasona.Engine.Automation;

namespace Tirtasona.Engine.Tests.Automation;

public sealed class AutomationScriptTests
{
    /// <summary>
    /// Command words, key names and states match in any letter case, and the digit key 1 reads as
    /// D1. A '#' inside a word stays text (kode#1), one after a space starts a comment, and a
    /// backslash before it keeps it as text. Typed text loses its outer spaces but keeps the inner
    /// ones. In expect, the state is split off the end of the line, so a text target may hold
    /// spaces, while "text=Sedang active" after a named target is wholly the expected text. An '@'
    /// in a text target is not read as a point.
    /// </summary>
    [Theory]
    [InlineData("wait 1.5", "Wait 1.5s")]
    [InlineData("wait 0", "Wait 0s")]
    [InlineData("WAIT 2", "Wait 2s")]
    [InlineData("frames 3", "Frames 3")]
    [InlineData("click LoginMenu/SetUserName", "Click [LoginMenu,SetUserName]")]
    [InlineData("click TutorialSlot[2]/Play", "Click [TutorialSlot[2],Play]")]
    [InlineData("click MusicVolumeSlider@0.25", "Click [MusicVolumeSlider] @0.25")]
    [InlineData("click text=Mulai Bermain", "Click text \"Mulai Bermain\"")]
    [InlineData("click text=info@tirtasona", "Click text \"info@tirtasona\"")]
    [InlineData("press Piece0", "Press [Piece0]")]
    [InlineData("drag Piece3@1", "Drag [Piece3] @1")]
    [InlineData("release", "Release")]
    [InlineData("key Enter", "Key Enter")]
    [InlineData("keydown 1", "KeyDown D1")]
    [InlineData("keyup f11", "KeyUp F11")]
    [InlineData("type  Halo   dunia ", "Type \"Halo   dunia\"")]
    [InlineData("type 50\\#50", "Type \"50#50\"")]
    [InlineData("type kode#1 # a comment", "Type \"kode#1\"")]
    [InlineData("expect LoginMenu active", "Expect [LoginMenu] Active")]
    [InlineData("expect SettingsMenu INACTIVE", "Expect [SettingsMenu] Inactive")]
    [InlineData("expect GamelanTitle text=Saron Demung", "Expect [GamelanTitle] Text \"Saron Demung\"")]
    [InlineData("expect Status text=Sedang active", "Expect [Status] Text \"Sedang active\"")]
    [InlineData("expect ChatInput text=", "Expect [ChatInput] Text \"\"")]
    [InlineData("expect text=Mulai Bermain active", "Expect text \"Mulai Bermain\" Active")]
    [InlineData("expect text=Skor 10 text=Skor 10", "Expect text \"Skor 10\" Text \"Skor 10\"")]
    [InlineData("dump out/scene one.json", "Dump \"out/scene one.json\"")]
    [InlineData("screenshot shot.png", "Screenshot \"shot.png\"")]
    [InlineData("burst 12 0.05 out/strike one.png", "Burst 12 0.05s \"out/strike one.png\"")]
    [InlineData("burst 1 0 shot.png", "Burst 1 0s \"shot.png\"")]
    [InlineData("quit # done", "Quit")]
    public void Good_lines_are_read_into_commands(string line, string expected)
    {
        // Assert.Single also proves that the line gave exactly one command, so a comment after it
        // adds nothing.
        var script = AutomationScript.Parse(line);
        Assert.Equal(expected, Describe(Assert.Single(script.Commands)));
    }

    /// <summary>
    /// Several cases sit just past a limit: wait accepts 0 but not -1, frames starts at 1, a point
    /// stops at 1, and a burst ends at 600 pictures. "wait 1,5" is refused because only a point
    /// separates decimals. In "screenshot # later" the comment is removed first, which leaves the
    /// file name missing.
    /// </summary>
    [Theory]
    [InlineData("clik Play", "unknown command 'clik'")]
    [InlineData("wait", "wait needs a number of seconds such as 1.5, not ''")]
    [InlineData("wait 1,5", "wait needs a number of seconds such as 1.5, not '1,5'")]
    [InlineData("wait -1", "wait needs a number of seconds such as 1.5, not '-1'")]
    [InlineData("wait 1 2", "wait needs a number of seconds such as 1.5, not '1 2'")]
    [InlineData("frames 0", "frames needs a whole number of frames from 1 up, not '0'")]
    [InlineData("frames 1.5", "frames needs a whole number of frames from 1 up, not '1.5'")]
    [InlineData("click", "a target is missing")]
    [InlineData("click A//B", "'A//B' has an empty name between slashes")]
    [InlineData("click Slot[x]", "'Slot[x]' must be a name or a name with an index such as TutorialSlot[2]")]
    [InlineData("click Slot[1", "'Slot[1' must be a name or a name with an index such as TutorialSlot[2]")]
    [InlineData("click [1]", "'[1]' must be a name or a name with an index such as TutorialSlot[2]")]
    [InlineData("click Slot]", "'Slot]' has a ']' without '['")]
    [InlineData("click text=", "text= needs the text to look for")]
    [InlineData("click Slider@1.5", "the point after '@' must be a number from 0 to 1, not '1.5'")]
    [InlineData("click Slider@", "the point after '@' must be a number from 0 to 1, not ''")]
    [InlineData("release now", "release takes nothing after it, not 'now'")]
    [InlineData("key Enterr", "unknown key 'Enterr' (keys are named like A, 1, Enter, Escape, F11)")]
    [InlineData("keydown", "unknown key '' (keys are named like A, 1, Enter, Escape, F11)")]
    [InlineData("type", "type needs the text to type")]
    [InlineData("expect LoginMenu", "expect needs a target and then active, inactive or text=TEXT")]
    [InlineData("expect LoginMenu visible", "expect needs a target and then active, inactive or text=TEXT")]
    [InlineData("expect text=Mulai", "expect needs a target and then active, inactive or text=TEXT")]
    [InlineData("dump", "dump needs a file name")]
    [InlineData("screenshot # later", "screenshot needs a file name")]
    [InlineData("burst 0 0.1 a.png", "burst needs a count of pictures, the seconds between them and a file name, such as burst 10 0.05 strike.png (at most 600 pictures), not '0 0.1 a.png'")]
    [InlineData("burst 601 0.1 a.png", "burst needs a count of pictures, the seconds between them and a file name, such as burst 10 0.05 strike.png (at most 600 pictures), not '601 0.1 a.png'")]
    [InlineData("burst 5 -0.1 a.png", "burst needs a count of pictures, the seconds between them and a file name, such as burst 10 0.05 strike.png (at most 600 pictures), not '5 -0.1 a.png'")]
    [InlineData("burst 5 0.1", "burst needs a count of pictures, the seconds between them and a file name, such as burst 10 0.05 strike.png (at most 600 pictures), not '5 0.1'")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string message)
    {
        var e = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse($"# setup\n\nwait 1\r\n  {line}\nquit", "login.txt"));
        Assert.Equal($"login.txt line 4: {message}", e.Message);
    }

    /// <summary>
    /// The number is padded to as many digits as the count has: picture 3 of 12 becomes 03, while
    /// picture 2 of 5 stays 2. The dot in "a.b/shot" belongs to the folder, so that name has no
    /// extension and the number goes at its end.
    /// </summary>
    [Theory]
    [InlineData("shots/strike.png", 3, 12, "shots/strike-03.png")]
    [InlineData("strike.png", 12, 12, "strike-12.png")]
    [InlineData("a.b/shot", 2, 5, "a.b/shot-2")]
    public void A_burst_numbers_its_pictures_before_the_extension(string file, int index, int count, string expected) =>
        Assert.Equal(expected, AutomationScript.BurstFile(file, index, count));

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_line_numbers_kept()
    {
        var script = AutomationScript.Parse("# start\n\n   \nwait 1 # settle\n\t# indented comment\nclick Play\n");
        Assert.Equal([4, 6], script.Commands.Select(c => c.Line));
    }

    [Fact]
    public void A_script_comes_from_a_file_or_from_standard_input()
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-script-").FullName;
        var file = Path.Combine(folder, "s.txt");
        try
        {
            File.WriteAllText(file, "frames 2\nquit\n");
            // The reader given here is empty, so finding two commands shows that they were read
            // from the file.
            Assert.Equal(2, AutomationScript.Load(file, TextReader.Null).Commands.Count);
            // The name "-" selects the reader instead of a file on disk.
            Assert.Single(AutomationScript.Load("-", new StringReader("frames 1")).Commands);

            // Errors from the reader call their source "standard input" rather than "-", and count
            // lines as a file would.
            var piped = Assert.Throws<AutomationScriptException>(() => AutomationScript.Load("-", new StringReader("frames 1\nclik")));
            Assert.Equal("standard input line 2: unknown command 'clik'", piped.Message);
            // A file that cannot be read raises the same exception type as a bad line, so a caller
            // has one type to catch. Only the start of the message is compared, which leaves the
            // reason after the colon free to vary.
            var missing = Assert.Throws<AutomationScriptException>(() => AutomationScript.Load(file + ".gone", TextReader.Null));
            Assert.StartsWith($"cannot read the script {file}.gone: ", missing.Message);
        }
        finally
        {
            // Runs even when an assertion above throws, so no temporary folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Describe(AutomationCommand c)
    {
        var parts = new List<string> { c.Kind.ToString() };
        // Kinds without a case here, such as Press or Release, add nothing at this step.
        switch (c.Kind)
        {
            // The invariant culture keeps 1.5 from printing as "1,5" on a machine with other
            // regional settings.
            case AutomationCommandKind.Wait: parts.Add($"{c.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}s"); break;
            case AutomationCommandKind.Frames: parts.Add(c.Frames.ToString()); break;
            case AutomationCommandKind.Key or AutomationCommandKind.KeyDown or AutomationCommandKind.KeyUp: parts.Add(c.Key.ToString()); break;
            case AutomationCommandKind.Type or AutomationCommandKind.Dump or AutomationCommandKind.Screenshot: parts.Add($"\"{c.Text}\""); break;
            case AutomationCommandKind.Burst: parts.Add($"{c.Frames} {c.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}s \"{c.Text}\""); break;
        }
        if (c.Target is { } t)
        {
            // Segments is null for a target found by its text. The comma between segments shows
            // that the path was really split at its slashes: LoginMenu/SetUserName must print as
            // [LoginMenu,SetUserName].
            parts.Add(t.Segments is { } s ? "[" + string.Join(",", s) + "]" : $"text \"{t.ShownText}\"");
        }

        if (c.At is { } at)
        {
            parts.Add("@" + at.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Handled after the switch because the expectation has to follow the target. Its text is
        // quoted so that an empty one, as in "expect ChatInput text=", still shows as "".
        if (c.Kind == AutomationCommandKind.Expect)
        {
            parts.Add(c.Expectation == Expectation.Text ? $"Text \"{c.Text}\"" : c.Expectation.ToString());
        }

        return string.Join(" ", parts);
    }
}
