namespace Tirtasona.Engine.Automation;

/// <summary>One name of a target path, with an optional index among the siblings that share the name.</summary>
public readonly record struct TargetSegment(string Name, int? Index)
{
    public override string ToString() => Index is { } i ? $"{Name}[{i}]" : Name;
}
