using System.Diagnostics;
using System.Numerics;
using Tirtasona.Community;
using Tirtasona.Engine;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.UI;
using Tirtasona.Scenes.Chat;

namespace Tirtasona.Bench;

/// <summary>
/// Frame costs of the open world-chat panel as its list grows: idle, scrolling, and a frame that adds one
/// entry, with the real rows, layout and scroll view, drawn into a renderer that only counts. The last two
/// columns split out the layout's change check and one pass of the frame loop over the live components.
/// </summary>
internal static class ChatScrollBench
{
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [100, 1000, 5000];
        Console.WriteLine("rows  idle_frame_us  scroll_frame_us  add_frame_us  texts_drawn_per_frame  layouts_while_idle  layout_check_us  component_pass_us");
        foreach (var rows in sizes)
        {
            Measure(rows);
        }

        return 0;
    }

    private static void Measure(int rows)
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-bench-chat-").FullName;
        var log = new Log(null, console: false);
        var backend = new CountingBackend();
        using var host = new GameHost(backend, new DesktopPlatform(log) { Reachable = true }, new MemoryPreferenceStore(),
            Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
        GlobalChat chat = null!;
        host.Scenes.Register(new SceneDefinition(1, "Main", scene =>
        {
            var canvas = scene.Add(new SceneObject("Canvas"));
            canvas.Rect.Stretch();
            chat = ChatPanel.Build(canvas, null);
        }));
        host.Scenes.LoadScene(1);
        host.Step(1 / 60f);
        chat.OpenChatMenu();
        var random = new Random(5);
        for (var i = 0; i < rows; i++)
        {
            AddRow(chat, random);
        }

        host.Step(1 / 60f, 60);

        var layout = chat.ChatContent!.GetComponent<VerticalLayout>()!;
        var layoutCheck = Time(layout.Refresh, 100);
        var componentPass = Time(() => host.LiveComponents(), 100);
        var layoutsBefore = layout.LayoutCount;
        var idle = Time(() => host.Step(1 / 60f), 300);
        var layoutsWhileIdle = layout.LayoutCount - layoutsBefore;
        backend.Texts = 0;
        host.Step(1 / 60f);
        var textsPerFrame = backend.Texts;

        var scroll = chat.ChatContent.Parent!.GetComponent<ScrollRect>()!;
        var scrolling = Time(() =>
        {
            scroll.OnScroll(random.Next(2) == 0 ? 1 : -1);
            host.Step(1 / 60f);
        }, 300);
        scroll.ScrollToBottom();
        var adding = Time(() =>
        {
            AddRow(chat, random);
            host.Step(1 / 60f);
        }, 100);

        Console.WriteLine($"{rows,5}  {idle,13:0}  {scrolling,15:0}  {adding,12:0}  {textsPerFrame,21}  {layoutsWhileIdle,18}  {layoutCheck,15:0}  {componentPass,17:0}");
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static void AddRow(GlobalChat chat, Random random)
    {
        var row = ChatPanel.ChatSlot.Instantiate(chat.ChatContent!);
        var words = Enumerable.Range(0, random.Next(3, 40)).Select(_ => "kata" + random.Next(100));
        var message = string.Join(' ', words);
        row.GetComponent<Text>()!.Value = message;
        row.GetChild(1).GetComponent<Text>()!.Value = message;
        row.GetChild(2).GetComponent<Text>()!.Value = "PEMAIN" + random.Next(50);
    }

    /// <summary>Mean microseconds of one call, after a short warm-up.</summary>
    private static double Time(Action frame, int count)
    {
        for (var i = 0; i < 10; i++)
        {
            frame();
        }

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            frame();
        }

        return watch.Elapsed.TotalMicroseconds / count;
    }

    private static void Step(this GameHost host, float dt, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step(dt);
        }
    }
}
