using SampleForge;

// Renders every instrument sample. Usage: SampleForge [OUTPUT_FOLDER] [--wav]
// With --wav the WAV files are kept beside the OGG files (for listening and analysis).
var output = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Path.Combine("assets", "sounds");
var keepWav = args.Contains("--wav");
Directory.CreateDirectory(output);

var recipes = Saron.Samples()
    .Concat(Bonang.Samples())
    .Concat(Kendang.Samples())
    .Concat(Angklung.Samples())
    .Concat(Karinding.Samples())
    .Concat(Gong.Samples())
    .Concat(UiClick.Samples())
    .ToList();

Parallel.ForEach(recipes, recipe =>
{
    var samples = recipe.Render();
    var ogg = Path.Combine(output, recipe.File);
    var wav = Path.ChangeExtension(ogg, ".wav");
    Encoder.WriteWav(wav, samples, Forge.Seeded(recipe.File));
    Encoder.ToOgg(wav, ogg, Forge.Seeded(recipe.File).Next());
    if (!keepWav)
    {
        File.Delete(wav);
    }
    Console.WriteLine($"{recipe.File}\t{samples.Length / (double)Forge.Rate:0.00} s\t{recipe.Instrument}\t{recipe.Figures}");
});
