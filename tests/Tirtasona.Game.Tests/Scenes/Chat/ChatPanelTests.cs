using Tirtasona.Community;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Community;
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
        Assert.True(panel.WorldRect.X >= right);

        game.Chat.OpenChatMenu();
        game.Game.Wait(ChatPanel.SlideSeconds + 0.05f);
        Assert.Equal(right - ChatPanel.Width, panel.WorldRect.X, 0.01f);

        game.Chat.CloseChatMenu();
        game.Game.Wait(ChatPanel.SlideSeconds + 0.05f);
        Assert.True(panel.WorldRect.X >= right);
    }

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
        var field = host.ToWindow(game.Chat.ChatInput!.Rect.WorldRect).Center;
        host.Inject(new InputEvent(InputEventKind.PointerDown, Position: field));
        host.Inject(new InputEvent(InputEventKind.PointerUp, Position: field));
        host.Inject(new InputEvent(InputEventKind.Text, Text: "satu"));
        host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Key.Enter));
        host.Inject(new InputEvent(InputEventKind.Text, Text: "dua"));
        game.Game.Step();
        Assert.Equal("satu\ndua", game.Chat.ChatInput.Text);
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
        for (var i = 0; i < 30; i++)
        {
            ChatPanel.ChatSlot.Instantiate(content);
        }

        game.Game.Step();
        Assert.True(scroll.MaxOffset > 0);
        Assert.True(scroll.IsAtBottom);

        scroll.OnScroll(3);
        ChatPanel.ChatSlot.Instantiate(content);
        game.Game.Step();
        Assert.False(scroll.IsAtBottom);

        scroll.ScrollToBottom();
        ChatPanel.ChatSlot.Instantiate(content);
        game.Game.Step();
        Assert.True(scroll.IsAtBottom);
    }
}
