using System.Text.Json;
using System.Text.Json.Serialization;
using Tirtasona.Engine.Platform;

namespace Tirtasona.AdvertNetworks;

/// <summary>
/// Reads the house adverts shipped in assets/ads: one JSON file each. A damaged or incomplete file is skipped
/// with a logged line; an address that is not http or https is dropped from its advert.
/// </summary>
public static partial class HouseAdvertCatalogue
{
    public const int MaxFileBytes = 16 * 1024;

    private sealed record AdvertFile(string? Headline, string? Text, string? Card, string? Url, List<string>? Placements);

    // Read by generated code, which has nothing to build on first use, unlike the reflection-based reader.
    [JsonSerializable(typeof(AdvertFile))]
    private sealed partial class AdvertJson : JsonSerializerContext;

    /// <summary>The adverts shipped with the program, in the assets' ads folder.</summary>
    public static IReadOnlyList<HouseAdvert> LoadShipped(Folders folders, Log log) => Load(Path.Combine(folders.Assets, "ads"), log);

    public static IReadOnlyList<HouseAdvert> Load(string folder, Log log)
    {
        if (!Directory.Exists(folder))
        {
            log.Warning($"No house adverts: the folder {folder} does not exist");
            return [];
        }

        var adverts = new List<HouseAdvert>();
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            if (Read(path, log) is { } advert)
            {
                adverts.Add(advert);
            }
        }

        return adverts;
    }

    private static HouseAdvert? Read(string path, Log log)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        AdvertFile? file;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                log.Warning($"House advert {name} skipped: larger than {MaxFileBytes} bytes");
                return null;
            }

            file = JsonSerializer.Deserialize(File.ReadAllText(path), AdvertJson.Default.AdvertFile);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"House advert {name} skipped: {e.Message}");
            return null;
        }

        if (file is not { Headline.Length: > 0, Text.Length: > 0, Placements.Count: > 0 })
        {
            log.Warning($"House advert {name} skipped: it needs a Headline, a Text and at least one placement");
            return null;
        }

        var url = file.Url;
        if (url != null && !UrlOpener.IsWebAddress(url))
        {
            log.Warning($"House advert {name}: '{url}' is not an http or https address, so the advert links nowhere");
            url = null;
        }

        return new HouseAdvert(name, file.Headline, file.Text, file.Card ?? "gong", url, file.Placements);
    }
}
