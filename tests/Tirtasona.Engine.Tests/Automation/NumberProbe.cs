using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>A component with a numeric value, as a slider has.</summary>
public sealed class NumberProbe : Component, INumericValue
{
    public float Value { get; set; }
}
