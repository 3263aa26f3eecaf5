namespace SampleForge;

/// <summary>A short, soft tick for interface buttons: a damped high tone with a breath of noise, well below the instruments.</summary>
internal static class UiClick
{
    public static IEnumerable<SampleRecipe> Samples() =>
    [
        new SampleRecipe("ui_click.ogg", "interface click", "1.8 kHz damped tone, 40 ms, peak −14 dBFS", Render),
    ];

    private static float[] Render()
    {
        var buf = Forge.Buffer(0.04);
        Forge.AddModes(buf, 1800, [new Partial(1, 1, 0.025), new Partial(2.3, 0.3, 0.012)], Glide.None);
        Forge.AddNoise(buf, Forge.Seeded("click"), 4000, 1, 0.001, 0.6);
        Finisher.Finish(buf, -14, 0.01);
        return buf;
    }
}
