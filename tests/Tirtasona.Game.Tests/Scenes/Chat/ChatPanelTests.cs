/*
 * Tests the chat panel on a headless game: its slide, character count, keys, scrolling and text
 * layout. Input goes in through the host as a player's would, or straight into the field where
 * only the result matters, and a step or a wait lets the panel catch up before anything is
 * checked. Positions are in canvas units; ToWindow and CanvasScale turn them into window pixels.
 */
using Tirtasona.Community;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Community;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes.Chat;

namespace Tirtasona.Game.Tests.Scenes.Chat;

[Collection("GameHost")]
public sealed class ChatPanelTests
{
    [Fact]
    public void The_panel_slides_in_from_the_right_edge_and_back_out()
    {
        using var game = new ChatGame(null);
        var panel = game.Chat.ChatMenu!.Rect;
        var right = game.Game.Host.CanvasRect.XMax;
        // A closed panel is not merely hidden: it lies wholly past the right edge of the canvas.
        Assert.True(panel.WorldRect.X >= right);

        game.Chat.OpenChatMenu();
        // The extra 0.05 s makes sure that the slide has ended, so the resting place is measured
        // and not a frame on the way.
        game.Game.Wait(ChatPanel.SlideSeconds + 0.05f);
        Assert.Equal(right - ChatPanel.Width, panel.WorldRect.X, 0.01f);

        game.Chat.CloseChatMenu();
        game.Game.Wait(ChatPanel.SlideSeconds + 0.05f);
        Assert.True(panel.WorldRect.X >= right);
    }

    /// <summary>
    /// The count appears from 450 characters on, 50 short of the limit. With 520 typed it still
    /// reads 500/500, in the danger colour.
    /// </summary>
    [Theory]
    [InlineData(449, null)]
    [InlineData(450, "450/500")]
    [InlineData(500, "500/500")]
    [InlineData(520, "500/500")]
    public void Near_the_limit_a_count_shows_how_much_is_used_and_it_turns_red_when_full(int typed, string? shown)
    {
        using var game = new ChatGame(null);
        game.Chat.ChatInput!.Text = new string('a', typed);
        game.Game.Step();
        var count = game.Chat.ChatMenu!.Find("ChatCharacterCount")!;
        Assert.Equal(shown != null, count.ActiveSelf);
        if (shown != null)
        {
            var label = count.GetComponent<Text>()!;
            Assert.Equal(shown, label.Value);
            Assert.Equal(typed >= ChatPanel.CharacterLimit, label.Color == Tirtasona.Scenes.Art.Palette.Danger);
        }
    }

    [Fact]
    public void Enter_breaks_the_line_and_ctrl_enter_sends()
    {
        using var game = new ChatGame(null);
        game.Chat.OpenChatMenu();
        game.Game.Wait(ChatPanel.SlideSeconds + 0.05f);
        var host = game.Game.Host;
        // Pointer events carry window positions, so the field's canvas rectangle is converted
        // before its centre is taken.
        var field = host.ToWindow(game.Chat.ChatInput!.Rect.WorldRect).Center;
        // Press and release together make the click that gives the field focus; the text events
        // that follow go to whatever has it.
        host.Inject(new InputEvent(InputEventKind.PointerDown, Position: field));
        host.Inject(new InputEvent(InputEventKind.PointerUp, Position: field));
        host.Inject(new InputEvent(InputEventKind.Text, Text: "satu"));
        host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Key.Enter));
        host.Inject(new InputEvent(InputEventKind.Text, Text: "dua"));
        game.Game.Step();
        Assert.Equal("satu\ndua", game.Chat.ChatInput.Text);
        // The failure notice is the trace that a send was tried: it must be missing after plain
        // Enter and present after Ctrl+Enter.
        Assert.DoesNotContain("Notification: " + GlobalChat.SendFailedText, game.LogTexts);

        host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Key.Enter, Control: true));
        game.Game.Step();
        Assert.Contains("Notification: " + GlobalChat.SendFailedText, game.LogTexts);
    }

    [Fact]
    public void The_list_keeps_to_the_newest_entry_until_the_user_scrolls_up()
    {
        using var game = new ChatGame(null);
        var content = game.Chat.ChatContent!;
        var scroll = content.Parent!.GetComponent<ScrollRect>()!;
        // Thirty rows are more than the list can show, which the check on MaxOffset confirms; a
        // list that fits would always be at its bottom.
        for (var i = 0; i < 30; i++)
        {
            ChatPanel.ChatSlot.Instantiate(content);
        }

        game.Game.Step();
        Assert.True(scroll.MaxOffset > 0);
        Assert.True(scroll.IsAtBottom);

        // Moves the view up, after which a new row must not pull it back down.
        scroll.OnScroll(3);
        ChatPanel.ChatSlot.Instantiate(content);
        game.Game.Step();
        Assert.False(scroll.IsAtBottom);

        // Returning to the bottom switches the following on again, so the next row is kept in
        // view.
        scroll.ScrollToBottom();
        ChatPanel.ChatSlot.Instantiate(content);
        game.Game.Step();
        Assert.True(scroll.IsAtBottom);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void Every_text_of_the_panel_is_at_least_14_pixels_high_and_stands_whole_inside_it(int width, int height)
    {
        using var game = new ChatGame(null);
        ((HeadlessBackend)game.Game.Backend).WindowSize = new(width, height);
        var content = game.Chat.ChatContent!;
        // The widest of each kind: a name of the longest a player may take, a date and time, a word that must
        // break, an emoji, the notice of a refused line, and the count near the limit.
        var rows = new[]
        {
            ("Budi Santoso", "12:05", "Halo semua 🎶 ayo main gamelan bersama malam ini, siapa yang bawa gong?"),
            (new string('W', RoomsProtocol.MaxNickNameLength), "31/12 23:59", new string('m', 120)),
            (Multiplayer_RoomManager.NoticeSender, "23:59", Multiplayer_RoomManager.ChatRefusalText(ChatReply.TooLong)),
            ("Sari", "00:00", "satu\ndua\ntiga\nempat"),
        };
        // Three rounds of the four sample rows, making twelve slots.
        for (var i = 0; i < 12; i++)
        {
            var (sender, time, message) = rows[i % rows.Length];
            var slot = ChatPanel.ChatSlot.Instantiate(content);
            ChatGame.Label(slot, ChatPanel.Slot.Sender).Value = sender;
            ChatGame.Label(slot, ChatPanel.Slot.SentAt).Value = time;
            ChatGame.Label(slot, ChatPanel.Slot.Message).Value = message;
        }
        // 500 - 50 = 450 characters, the fewest at which the count shows, so that its label is
        // measured too.
        game.Type(new string('a', ChatPanel.CharacterLimit - 50));
        game.Chat.OpenChatMenu();
        game.Game.Wait(ChatPanel.SlideSeconds + 0.05f);

        var host = game.Game.Host;
        var at = $"in {width}x{height}";
        var panel = game.Chat.ChatMenu!;
        var panelRect = panel.Rect.WorldRect;
        Assert.True(Within(panelRect, host.CanvasRect), $"the panel {panelRect} {at}");
        // Beside the room's instrument, no wider than it has been: three eighths of the window at most.
        Assert.True(host.ToWindow(panelRect).Width <= 0.375f * width + 0.5f, $"the panel {host.ToWindow(panelRect)} {at}");
        var measurer = host.Backend.Text;
        // Leaves out texts that draw nothing, being fully transparent or empty.
        var texts = panel.GetComponentsInChildren<Text>().Where(t => t.Color.A > 0 && t.Value.Length > 0).ToList();
        Assert.Contains(texts, t => t.SceneObject.Name == "ChatCharacterCount");
        // Sender, time and message for each of the 12 slots make 36; a smaller number would mean
        // that the filter above had dropped a text that should be measured.
        Assert.Equal(12 * 3, texts.Count(t => t.SceneObject.Parent!.Name == "ChatSlot"));
        foreach (var text in texts)
        {
            var name = $"{text.SceneObject.Name} \"{text.Value.Split(' ')[0]}\"";
            // Size is in canvas units, so it is scaled to window pixels before it is held against
            // 14.
            Assert.True(text.Size * host.CanvasScale >= 14, $"{name} {text.Size * host.CanvasScale} px {at}");
            var box = text.Rect.WorldRect;
            // A text in a slot has to stay inside its own row, not just the panel, or it would run
            // into its neighbours.
            var row = text.SceneObject.Parent!.Name == "ChatSlot" ? text.SceneObject.Parent.Rect.WorldRect : panelRect;
            Assert.True(Within(box, row), $"{name} {box} outside {row} {at}");
            var lineHeight = text.Size * text.LineSpacing;
            // Lays the text out again as its settings ask. With an ellipsis, it is cut to the
            // lines that fit the box, where 0.05 keeps a quotient such as 1.98 from being cut down
            // to one line. Otherwise it breaks at the box width, or at no width (0) when wrapping
            // is off.
            var lines = text.Ellipsis
                ? TextLayout.WrapWithin(measurer, text.Font, text.Value, text.Size, box.Width, (int)(box.Height / lineHeight + 0.05f))
                : TextLayout.Wrap(measurer, text.Font, text.Value, text.Size, text.Wrap ? box.Width : 0);
            Assert.True(lines.Count * lineHeight <= box.Height + 0.01f, $"{name}: {lines.Count} lines in {box.Height} {at}");
            // Wrapping does not prove that each line fits, as with a single long word, so every
            // line is measured on its own.
            Assert.All(lines, line => Assert.True(measurer.MeasureText(text.Font, line, text.Size).X <= box.Width + 0.01f, $"{name}: \"{line}\" wider than {box.Width} {at}"));
        }

        // Each row as wide as the list; the list, the field and the send button inside the panel.
        var list = content.Parent!.Rect.WorldRect;
        // Only left and right are checked, since rows scrolled out of view lie above or below the
        // list.
        Assert.All(content.Children, r => Assert.True(r.Rect.WorldRect.X >= list.X && r.Rect.WorldRect.XMax <= list.XMax, $"a row {r.Rect.WorldRect} {at}"));
        var input = game.Chat.ChatInput!;
        Assert.True(input.FontSize * host.CanvasScale >= 14, $"the field's {input.FontSize * host.CanvasScale} px {at}");
        foreach (var part in new[] { list, input.Rect.WorldRect, panel.Find("SendChat")!.Rect.WorldRect, panel.Find("CloseChatMenu")!.Rect.WorldRect })
        {
            Assert.True(Within(part, panelRect), $"{part} outside the panel {at}");
        }
        // Being inside the panel is not enough for the count, which could still cover the list or
        // the field.
        Assert.All(texts.Where(t => t.SceneObject.Name == "ChatCharacterCount"), c => Assert.False(c.Rect.WorldRect.Overlaps(list) || c.Rect.WorldRect.Overlaps(input.Rect.WorldRect), $"the count over the list or the field {at}"));
    }

    /// <summary>
    /// Edges may touch; 0.01 allows for rounding in the layout.
    /// </summary>
    private static bool Within(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.Y >= outer.Y - 0.01f && inner.YMax <= outer.YMax + 0.01f;
}
