using Tirtasona.Benchmarks;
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
/// entry, with the real rows, layout and scroll view, drawn into a renderer that only counts.
/// </summary>
internal static class ChatScrollBench
{
    private const int Samples = 300;

    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [500, 5000, 50000];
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
        // The chat opens only when the network is reachable: the bench says it is, whatever this machine has.
        using var host = new GameHost(backend, new TestSupport.TestPlatform { IsNetworkReachable = true }, new MemoryPreferenceStore(),
            Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
        GlobalChat chat = null!;
        host.Scenes.Register(new SceneDefinition(1, "Main", scene =>
        {
            var canvas = scene.Add(new SceneObject("Canvas"));
            canvas.Rect.Stretch();
            chat = ChatPanel.Build(canvas, null).Chat;
        }));
        host.Scenes.LoadScene(1);
        host.Step(1 / 60f);
        chat.OpenChatMenu();
        var random = new Random(5);
        for (var i = 0; i < rows; i++)
        {
            AddRow(chat, random);
        }

        host.Step(1 / 60f);
        host.Step(1 / 60f);
        Console.WriteLine($"# chat with {rows} entries");
        var layout = chat.ChatContent!.GetComponent<VerticalLayout>()!;
        var layoutsBefore = layout.LayoutCount;
        Sampler.Measure("idle_frame", () => Sampler.Time(() => host.Step(1 / 60f)), Samples);
        var layoutsWhileIdle = layout.LayoutCount - layoutsBefore;
        // An idle frame walks the list but sends nothing to a screen that shows the same; this one is sent.
        backend.Texts = 0;
        host.RequestRedraw();
        host.Step(1 / 60f);
        Console.WriteLine($"# texts drawn a frame {backend.Texts}, layouts while idle {layoutsWhileIdle}");
        if (backend.Texts == 0)
        {
            throw new InvalidOperationException("the chat panel drew no entries: the figures would not be those of a shown list");
        }

        // Wheel notches up and down from the middle of the list, a frame each.
        var scroll = chat.ChatContent.Parent!.GetComponent<ScrollRect>()!;
        scroll.VerticalNormalizedPosition = 0.5f;
        var notch = 0;
        Sampler.Measure("scroll_frame", () =>
        {
            var up = notch++ / 25 % 2 == 0;
            return Sampler.Time(() =>
            {
                scroll.OnScroll(up ? 1 : -1);
                host.Step(1 / 60f);
            });
        }, Samples);

        // Each sample adds an entry and its frame; the entry is then taken away again, untimed, so the list keeps its size.
        scroll.ScrollToBottom();
        Sampler.Measure("add_entry", () =>
        {
            SceneObject row = null!;
            var ms = Sampler.Time(() =>
            {
                row = AddRow(chat, random);
                host.Step(1 / 60f);
            });
            SceneObject.Destroy(row);
            host.Step(1 / 60f);
            return ms;
        }, Samples);
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static SceneObject AddRow(GlobalChat chat, Random random)
    {
        var row = ChatPanel.ChatSlot.Instantiate(chat.ChatContent!);
        var words = Enumerable.Range(0, random.Next(3, 40)).Select(_ => "kata" + random.Next(100));
        var message = string.Join(' ', words);
        row.GetComponent<Text>()!.Value = message;
        row.GetChild(1).GetComponent<Text>()!.Value = message;
        row.GetChild(2).GetComponent<Text>()!.Value = "PEMAIN" + random.Next(50);
        return row;
    }
}
