namespace Tirtasona.Server.Changes;

/// <summary>One committed write: the value now at <see cref="Path"/> (JSON, "null" when removed) and the store's version after it.</summary>
public sealed class TreeChange(Tree.NodePath path, string json, long version)
{
    private Rendered? rendered;

    public Tree.NodePath Path { get; } = path;

    public string Json { get; } = json;

    public long Version { get; } = version;

    /// <summary>What is sent to streams of <paramref name="stream"/>: made once, however many streams watch the same path.</summary>
    internal byte[]? RenderFor(Tree.NodePath stream, Func<Tree.NodePath, TreeChange, byte[]?> render)
    {
        var last = Volatile.Read(ref rendered);
        if (last is not null && last.Stream == stream.Text)
        {
            return last.Bytes;
        }
        var bytes = render(stream, this);
        Volatile.Write(ref rendered, new Rendered(stream.Text, bytes));
        return bytes;
    }

    private sealed record Rendered(string Stream, byte[]? Bytes);
}
