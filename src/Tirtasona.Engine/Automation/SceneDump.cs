using System.Text.Encodings.Web;
using System.Text.Json;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Automation;

/// <summary>
/// The scene tree as JSON: every object of every loaded scene, the objects that survive loads included, in
/// hierarchy order, with its rectangle in window pixels (y downwards), text, colour, value and component types.
/// One object a line, so that large trees stay small and can be searched line by line.
/// </summary>
public static class SceneDump
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Write(GameHost host, string path) => AtomicFile.WriteAllBytes(path, ToJson(host));

    public static byte[] ToJson(GameHost host)
    {
        using var buffer = new MemoryStream();
        using var json = new Utf8JsonWriter(buffer, Options);
        buffer.Write("["u8);
        var first = true;
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            foreach (var obj in scene.AllObjects())
            {
                buffer.Write(first ? "\n"u8 : ",\n"u8);
                first = false;
                WriteObject(json, host, obj);
                json.Flush();
                json.Reset();
            }
        }
        buffer.Write("\n]\n"u8);
        return buffer.ToArray();
    }

    private static void WriteObject(Utf8JsonWriter json, GameHost host, SceneObject obj)
    {
        json.WriteStartObject();
        json.WriteString("path", obj.Path);
        json.WriteString("name", obj.Name);
        json.WriteBoolean("activeSelf", obj.ActiveSelf);
        json.WriteBoolean("active", obj.ActiveInHierarchy);

        var rect = host.ToWindow(obj.Rect.WorldRect);
        json.WriteStartArray("rect");
        foreach (var v in new[] { rect.X, rect.Y, rect.Width, rect.Height })
        {
            Number(json, v);
        }

        json.WriteEndArray();

        json.WriteString("text", ObjectText.Of(obj));

        if (obj.GetComponent<Graphic>() is { } graphic)
        {
            var c = graphic.Color;
            json.WriteStartArray("color");
            foreach (var v in new[] { c.R, c.G, c.B, c.A })
            {
                Number(json, v);
            }

            json.WriteEndArray();
        }
        else
        {
            json.WriteNull("color");
        }

        json.WritePropertyName("value");
        if (obj.GetComponent<INumericValue>() is { } numeric)
        {
            Number(json, numeric.Value);
        }
        else
        {
            json.WriteNullValue();
        }

        json.WriteStartArray("components");
        foreach (var component in obj.GetComponents<Component>())
        {
            json.WriteStringValue(component.GetType().Name);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>Rounded for reading; a value that is not a number (a collapsed layout) is written as null rather than failing the dump.</summary>
    private static void Number(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value))
        {
            json.WriteNumberValue(Math.Round((double)value, 3));
        }
        else
        {
            json.WriteNullValue();
        }
    }
}
