using System.Numerics;
using Tirtasona.App;
using Tirtasona.Community;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Chat;

/// <summary>
/// The world chat's panel: it slides in from the right edge, lists the entries newest at the bottom, and has a
/// multi-line field (Enter breaks the line, Ctrl+Enter sends) with a send button.
/// </summary>
public static class ChatPanel
{
    public const float Width = 480;
    public const float SlideSeconds = 0.3f;
    public const int CharacterLimit = 500;

    private const float SenderHeight = 26;
    private const float RowMargin = 12;
    private const float TimeWidth = 120;

    // The smallest text of the panel: 14 pixels high in a 960x540 window, which shows the layout at three quarters.
    private const float SmallText = 19;

    // The foot of the panel: the field and the send button side by side, the count above the field's right end.
    private const float Edge = 20;
    private const float FieldHeight = 112;
    private const float SendWidth = 110;
    private const float Gap = 10;
    private const float FieldTop = Edge + FieldHeight;
    private const float CountHeight = 24;
    private const float ListBottom = FieldTop + CountHeight + 6;

    /// <summary>A chat entry's children, in the order <see cref="ChatSlot"/> makes them.</summary>
    public static class Slot
    {
        public const int Bubble = 0;
        public const int Message = 1;
        public const int Sender = 2;
        public const int SentAt = 3;
    }

    /// <summary>A chat button's new-entry marker, after the button's label.</summary>
    public const int MarkerChild = 1;

    /// <summary>One entry: the invisible root text carries the message, then the bubble, the message, the sender and the time it was sent.</summary>
    public static readonly Template ChatSlot = new("ChatSlot", () =>
    {
        var row = new SceneObject("ChatSlot");
        row.AddComponent(new Text { Color = Color.Clear, Size = 20 });
        var bubble = new SceneObject("Bubble", row);
        bubble.Rect.Stretch();
        bubble.AddComponent(new Image { Color = Palette.Bubble, CornerRadius = 12, OutlineColor = Palette.PanelEdge, OutlineWidth = 1, RaycastTarget = false });
        var message = Controls.Label(row, "Message", "", 20, Palette.Cream, FontStyle.Regular, TextAnchor.UpperLeft);
        message.SceneObject.Rect.Stretch(RowMargin + 2, RowMargin - 2, RowMargin + 2, RowMargin + SenderHeight);
        var sender = Controls.Label(row, "Sender", "", SmallText, Palette.BronzeLight, FontStyle.Bold, TextAnchor.MiddleLeft);
        sender.Ellipsis = true;
        sender.SceneObject.Rect.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1),
            new Vector2(-2 * (RowMargin + 2) - TimeWidth, SenderHeight), new Vector2(RowMargin + 2, -RowMargin + 4));
        var time = Controls.Label(row, "SentAt", "", SmallText, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleRight);
        time.SceneObject.Rect.Anchor(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1),
            new Vector2(TimeWidth, SenderHeight), new Vector2(-(RowMargin + 2), -RowMargin + 4));
        row.AddComponent(new TextHeightFitter { Target = message, ExtraHeight = 2 * RowMargin + SenderHeight - 2, MinHeight = 64 });
        return row;
    });

    /// <summary>Builds the panel under the canvas and the world chat that runs it.</summary>
    public static (GlobalChat Chat, ChatView View) Build(SceneObject canvas, SceneObject? noConnectionMenu)
    {
        var chat = new GlobalChat
        {
            ChatSlot = ChatSlot,
            NoConnectionMenu = noConnectionMenu,
            AdminNameColor = Palette.Administrator,
            OwnBubbleColor = Palette.WoodLight.WithAlpha(0.8f),
            AdminMessageColor = Palette.Gold,
        };

        var view = View(canvas, "Obrolan Dunia", chat.SendChat, chat.CloseChatMenu);
        chat.ChatMenu = view.Menu;
        chat.ChatContent = view.Content;
        chat.ChatInput = view.Input;
        new SceneObject("GlobalChat", canvas).AddComponent(chat);
        return (chat, view);
    }

    /// <summary>The parts of a chat panel: the sliding panel, the list of lines, the field, and the close control.</summary>
    public sealed record ChatView(SceneObject Menu, SceneObject Content, InputField Input, Button Close);

    /// <summary>
    /// A chat panel sliding in from the right edge with its "Opened" animation: title, close control, the list of
    /// lines newest at the bottom, a multi-line field (Ctrl+Enter sends) and the send button.
    /// </summary>
    public static ChatView View(SceneObject canvas, string title, Action onSend, Action onClose)
    {
        var menu = new SceneObject("ChatMenu", canvas);
        menu.Rect.Anchor(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(Width, 0), Vector2.Zero);
        // Opaque: the home menu's account and chat buttons lie beneath the open panel.
        menu.AddComponent(new Image { Color = Palette.Panel.WithAlpha(1), OutlineColor = Palette.PanelEdge, OutlineWidth = 2 });
        menu.AddComponent(new Animator()).OnBool(AnimatorParameters.Opened,
            Tween.Move(menu.Rect, new Vector2(-Width, 0), SlideSeconds, Ease.OutCubic),
            Tween.Move(menu.Rect, Vector2.Zero, SlideSeconds, Ease.InOutQuad));

        var heading = Controls.Label(menu, "Title", title, 32, Palette.Gold, FontStyle.Title, TextAnchor.MiddleLeft).TopLeft(28, 22, 340, 48);
        heading.Shadow = Palette.Shadow;
        var close = Controls.IconButton(menu, "CloseChatMenu", "›", onClose, 44);
        close.Rect.Place(1, 1, -20, -24, 44, 44);

        var view = new SceneObject("ChatScroll", menu);
        view.Rect.Stretch(Edge, ListBottom, Edge, 86);
        view.AddComponent(new Image { Color = Palette.Black(0x40), CornerRadius = 14 });
        var content = new SceneObject("ChatContent", view);
        content.AddComponent(new VerticalLayout { Spacing = 10, PaddingLeft = 10, PaddingRight = 16, PaddingTop = 10, PaddingBottom = 10 });
        view.AddComponent(new ScrollRect { Content = content, StickToBottom = true, ScrollBarColor = Palette.Bronze.WithAlpha(0.6f) });

        var input = Inputs.Input(menu, "ChatInput", "Tulis pesan... (Ctrl+Enter untuk kirim)", CharacterLimit, multiLine: true);
        input.FontSize = 20;
        input.Padding = 10;
        input.Rect.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(-(2 * Edge + SendWidth + Gap), FieldHeight), new Vector2(Edge, Edge));
        input.OnSubmit.AddPersistentListener(_ => onSend());
        // Near the limit, how much is left: the field stops taking characters there.
        var count = Controls.Label(menu, "ChatCharacterCount", "", SmallText, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight);
        count.SceneObject.Rect.Place(1, 0, -(Edge + SendWidth + Gap), FieldTop + 2, 160, CountHeight);
        menu.AddComponent(new CharacterCounter { Field = input, Label = count, FullColor = Palette.Danger });

        var send = Controls.Button(menu, "SendChat", "Kirim", onSend, ButtonStyle.Primary, 22);
        send.Rect.Place(1, 0, -Edge, Edge, SendWidth, FieldHeight);

        return new ChatView(menu, content, input, close);
    }

    /// <summary>A button that opens the chat, with its new-entry marker as child <see cref="MarkerChild"/>.</summary>
    public static Button OpenButton(SceneObject parent, GlobalChat chat)
    {
        var button = Controls.Button(parent, "OpenChatMenu", "Obrolan Dunia", chat.OpenChatMenu, ButtonStyle.Secondary, 20);
        NewLineMarker(button.SceneObject, "NewChatMarker");
        chat.ChatButtons.Add(button);
        return button;
    }

    /// <summary>The gold dot in a chat button's corner that says lines came while the panel was closed; hidden at first.</summary>
    public static SceneObject NewLineMarker(SceneObject button, string name)
    {
        var marker = new SceneObject(name, button);
        marker.Rect.Place(1, 1, -6, -6, 18, 18);
        marker.AddComponent(new Image { Color = Palette.Gold, Shape = ImageShape.Ellipse, OutlineColor = Palette.WoodDark, OutlineWidth = 2, RaycastTarget = false });
        marker.SetActive(false);
        return marker;
    }
}
