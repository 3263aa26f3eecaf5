namespace Tirtasona.Engine.Automation;

/// <summary>What an expect command checks about its target.</summary>
public enum Expectation
{
    Active,
    Inactive,
    Text,
}
