namespace Tirtasona.Engine.Automation;

/// <summary>A component with a numeric value (a slider), for scene dumps.</summary>
public interface INumericValue
{
    float Value { get; }
}
