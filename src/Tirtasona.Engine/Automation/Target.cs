using System.Globalization;
using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.Automation;

/// <summary>
/// Names a scene object for a script: a path of names matched against the end of the object's full path
/// ("LoginMenu/SetUserName", "TutorialSlot[2]" for the third sibling of that name), or "text=TEXT" for an
/// object showing exactly that text. Of several matches the first active one in hierarchy order wins,
/// or the first one when none is active.
/// </summary>
public sealed class Target
{
    public const string TextPrefix = "text=";

    private Target(string written, IReadOnlyList<TargetSegment>? segments, string? text)
    {
        Written = written;
        Segments = segments;
        ShownText = text;
    }

    /// <summary>The target as the script wrote it.</summary>
    public string Written { get; }

    /// <summary>The path's names, or null for a text target.</summary>
    public IReadOnlyList<TargetSegment>? Segments { get; }

    /// <summary>The text a text target looks for, or null for a path.</summary>
    public string? ShownText { get; }

    public static bool IsTextTarget(string written) => written.StartsWith(TextPrefix, StringComparison.Ordinal);

    /// <summary>Reads a target; throws <see cref="FormatException"/> with the reason when it is malformed.</summary>
    public static Target Parse(string written)
    {
        if (IsTextTarget(written))
        {
            var text = written[TextPrefix.Length..];
            if (text.Length == 0)
            {
                throw new FormatException("text= needs the text to look for");
            }

            return new Target(written, null, text);
        }
        if (written.Length == 0)
        {
            throw new FormatException("a target is missing");
        }

        var segments = new List<TargetSegment>();
        foreach (var part in written.Split('/'))
        {
            segments.Add(Segment(part, written));
        }

        return new Target(written, segments, null);
    }

    /// <summary>The object this target names in the given scenes, searched in order, or null when nothing matches.</summary>
    public SceneObject? Resolve(IEnumerable<Scene> scenes)
    {
        SceneObject? first = null;
        foreach (var scene in scenes)
        {
            foreach (var obj in scene.AllObjects())
            {
                if (!Matches(obj, scene))
                {
                    continue;
                }

                if (obj.ActiveInHierarchy)
                {
                    return obj;
                }

                first ??= obj;
            }
        }
        return first;
    }

    public override string ToString() => Written;

    private bool Matches(SceneObject obj, Scene scene)
    {
        if (Segments == null)
        {
            return ObjectText.Of(obj) == ShownText;
        }

        var o = obj;
        for (var i = Segments.Count - 1; i >= 0; i--)
        {
            var segment = Segments[i];
            if (o == null)
            {
                return i == 0 && segment.Name == scene.Name && segment.Index is null or 0;
            }

            if (o.Name != segment.Name)
            {
                return false;
            }

            if (segment.Index is { } index && IndexAmongNamesakes(o, scene) != index)
            {
                return false;
            }

            o = o.Parent;
        }
        return true;
    }

    private static int IndexAmongNamesakes(SceneObject obj, Scene scene)
    {
        var siblings = obj.Parent?.Children ?? scene.Roots;
        var index = 0;
        foreach (var sibling in siblings)
        {
            if (sibling == obj)
            {
                return index;
            }

            if (sibling.Name == obj.Name)
            {
                index++;
            }
        }
        return index;
    }

    private static TargetSegment Segment(string part, string written)
    {
        if (part.Length == 0)
        {
            throw new FormatException($"'{written}' has an empty name between slashes");
        }

        var open = part.IndexOf('[');
        if (open < 0)
        {
            if (part.Contains(']'))
            {
                throw new FormatException($"'{part}' has a ']' without '['");
            }

            return new TargetSegment(part, null);
        }
        if (open == 0 || !part.EndsWith(']') ||
            !int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            throw new FormatException($"'{part}' must be a name or a name with an index such as TutorialSlot[2]");
        }

        return new TargetSegment(part[..open], index);
    }
}
