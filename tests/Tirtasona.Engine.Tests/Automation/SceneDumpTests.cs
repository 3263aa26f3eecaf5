/*
 * Checks the JSON that SceneDump.ToJson writes for a running game: the order of objects, the
 * fields of each, and their rectangles in window pixels. Each test runs Build inside a
 * ScriptedGame, dumps its host and reads the JSON back. The tests pick objects by index, so
 * changing the order in Build shifts what they look at.
 */
using System.Text.Json;
using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using static Tirtasona.Engine.Tests.Automation.UiBuilder;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so this one never overlaps with
/// others marked "GameHost".
/// </summary>
[Collection("GameHost")]
public sealed class SceneDumpTests
{
    /// <summary>
    /// Covers one case for each field: a half-transparent colour, a text with a line break and
    /// quotes, a numeric value under a hidden parent, and an object moved out of Main.
    /// </summary>
    private static void Build(Scene scene)
    {
        var canvas = Canvas(scene);
        var box = Box("Box", canvas, 100, 50, 200, 100);
        box.GetComponent<Image>()!.Color = new Color(1, 0, 0, 0.5f);
        Label("Label", box, "Halo\n\"dunia\"");
        var hidden = new SceneObject("Hidden", canvas);
        hidden.SetActive(false);
        new SceneObject("MusicVolumeSlider", hidden).AddComponent(new NumberProbe { Value = 0.25f });
        var kept = new SceneObject("NotifPopup");
        scene.Add(kept);
        kept.DontDestroyOnLoad();
    }

    [Fact]
    public void The_dump_lists_every_loaded_object_in_hierarchy_order_with_its_fields()
    {
        using var game = new ScriptedGame(Build);
        using var dump = JsonDocument.Parse(SceneDump.ToJson(game.Host));
        var objects = dump.RootElement.EnumerateArray().ToList();

        Assert.Equal(
            ["Main/Canvas", "Main/Canvas/Box", "Main/Canvas/Box/Label", "Main/Canvas/Hidden", "Main/Canvas/Hidden/MusicVolumeSlider", "DontDestroyOnLoad/NotifPopup"],
            objects.Select(o => o.GetProperty("path").GetString()));
        foreach (var o in objects)
        {
            // The names are compared in order and for all objects, so a field without a value must
            // be written as null and not left out.
            Assert.Equal(["path", "name", "activeSelf", "active", "rect", "text", "color", "value", "components"], o.EnumerateObject().Select(p => p.Name));
        }

        Assert.Equal("""{"name":"Canvas","activeSelf":true,"active":true,"text":null,"color":null,"value":null,"components":[]}""", Fields(objects[0]));
        Assert.Equal("""{"name":"Box","activeSelf":true,"active":true,"text":null,"color":[1,0,0,0.5],"value":null,"components":["Image"]}""", Fields(objects[1]));
        Assert.Equal("""{"name":"Label","activeSelf":true,"active":true,"text":"Halo\n\"dunia\"","color":[1,1,1,1],"value":null,"components":["Text"]}""", Fields(objects[2]));
        // The slider's own flag stays true while its hidden parent makes "active" false.
        Assert.Equal("""{"name":"MusicVolumeSlider","activeSelf":true,"active":false,"text":null,"color":null,"value":0.25,"components":["NumberProbe"]}""", Fields(objects[4]));
    }

    /// <summary>
    /// Box lies 50 above the bottom and is 100 high, so at 1280x720 its top is 720 - 50 - 100 =
    /// 570. At 1920x1080 all is scaled by 1.5. At 1000x900 the width decides, 1000 / 1280 =
    /// 0.78125, giving a top of 900 - 39.0625 - 78.125 = 782.8125, written as 782.812.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, new[] { 100f, 570, 200, 100 })]
    [InlineData(1920, 1080, new[] { 150f, 855, 300, 150 })]
    [InlineData(1000, 900, new[] { 78.125f, 782.812f, 156.25f, 78.125f })]
    public void Rectangles_are_in_window_pixels_with_y_downwards(int width, int height, float[] expected)
    {
        using var game = new ScriptedGame(Build, width, height);
        using var dump = JsonDocument.Parse(SceneDump.ToJson(game.Host));
        var box = dump.RootElement[1];
        Assert.Equal(expected, box.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal(new[] { 0f, 0, width, height }, dump.RootElement[0].GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()));
    }

    /// <summary>The object without its path and rectangle, compact, for comparing whole.</summary>
    private static string Fields(JsonElement o)
    {
        var copy = new Dictionary<string, JsonElement>();
        foreach (var p in o.EnumerateObject())
        {
            if (p.Name is not ("path" or "rect"))
            {
                copy[p.Name] = p.Value;
            }
        }

        return JsonSerializer.Serialize(copy, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
