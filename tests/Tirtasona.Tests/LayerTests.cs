using System.Reflection;

namespace Tirtasona.Tests;

/// <summary>
/// Each project sees only the layers below it: the engine knows no raylib and no network, the game knows the
/// engine and the online client, the server shares only the online contracts. A reference across that order is
/// caught here rather than in review.
/// </summary>
public sealed class LayerTests
{
    private static readonly string[] Ours =
        ["Tirtasona", "Tirtasona.Engine", "Tirtasona.Desktop", "Tirtasona.Game", "Tirtasona.Online", "Tirtasona.Server"];

    public static TheoryData<string, string[], string[]> Layers => new()
    {
        { "Tirtasona.Engine", [], ["Raylib-cs", "NVorbis", "Microsoft.AspNetCore", "System.Net.Http", "NAudio"] },
        { "Tirtasona.Desktop", ["Tirtasona.Engine"], ["Microsoft.AspNetCore", "NAudio"] },
        { "Tirtasona.Online", [], ["Raylib-cs", "NVorbis", "NAudio"] },
        { "Tirtasona.Game", ["Tirtasona.Engine", "Tirtasona.Online"], ["Raylib-cs", "NVorbis", "Microsoft.Data.Sqlite", "Npgsql", "StackExchange.Redis"] },
        { "Tirtasona.Server", ["Tirtasona.Online"], ["Raylib-cs", "NVorbis", "NAudio"] },
        { "Tirtasona", ["Tirtasona.Engine", "Tirtasona.Desktop", "Tirtasona.Game", "Tirtasona.Online", "Tirtasona.Server"], [] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_project_references_only_the_layers_it_may(string project, string[] mayUse, string[] neverUse)
    {
        var references = Assembly.Load(project).GetReferencedAssemblies().Select(a => a.Name!).ToArray();

        var ourLayers = references.Where(Ours.Contains).Order().ToArray();
        Assert.Subset(mayUse.ToHashSet(), ourLayers.ToHashSet());
        Assert.DoesNotContain(references, name => neverUse.Any(banned => name == banned || name.StartsWith(banned + ".", StringComparison.Ordinal)));
    }
}
