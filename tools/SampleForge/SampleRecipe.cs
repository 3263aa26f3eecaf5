namespace SampleForge;

/// <summary>One file to render: its name, what it is, the figures it comes from, and how to make it.</summary>
internal sealed record SampleRecipe(string File, string Instrument, string Figures, Func<float[]> Render);
