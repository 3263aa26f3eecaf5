/*
 * Chooses an advert card's picture by matching the motif exactly against five instrument names.
 * Any other motif, including one in different letter case, falls to the gong, so an unknown name
 * still gives a picture.
 */
using Tirtasona.Scenes.Instruments;

namespace Tirtasona.Scenes.AdvertViews;

/// <summary>The pictures on advert cards: an instrument of the program on its warm backdrop, painted once per run.</summary>
public static class AdvertArt
{
    /// <summary>
    /// Repeated shapes take their figures from the index: the saron's five bars start at 0.12,
    /// 0.275 and so on to 0.74, while their last figure shrinks from 0.6 to 0.44.
    /// </summary>
    public static Texture Card(string motif) => motif switch
    {
        "saron" => InstrumentArt.Thumbnail("AdvertSaron", 256,
            [.. Enumerable.Range(0, 5).Select(i => (InstrumentArt.Bar(118, 400), 0.12f + i * 0.155f, 0.2f + i * 0.02f, 0.13f, 0.6f - i * 0.04f))]),
        "bonang" => InstrumentArt.Thumbnail("AdvertBonang", 256,
            [.. Enumerable.Range(0, 3).Select(i => (InstrumentArt.Kettle(150), 0.08f + i * 0.29f, 0.34f, 0.26f, 0.26f))]),
        "gendang" => InstrumentArt.Thumbnail("AdvertGendang", 256, [(InstrumentArt.Drum(240, 110, 0.95f, 0.72f), 0.08f, 0.32f, 0.84f, 0.38f)]),
        "angklung" => InstrumentArt.Thumbnail("AdvertAngklung", 256,
            [(InstrumentArt.Angklung(124, 440), 0.2f, 0.08f, 0.26f, 0.84f), (InstrumentArt.Angklung(124, 440), 0.54f, 0.2f, 0.22f, 0.72f)]),
        "karinding" => InstrumentArt.Thumbnail("AdvertKarinding", 256,
            [(InstrumentArt.Karinding(760, 96), 0.08f, 0.34f, 0.84f, 0.12f), (InstrumentArt.Karinding(760, 96), 0.14f, 0.52f, 0.72f, 0.1f)]),
        _ => InstrumentArt.Thumbnail("AdvertGong", 256, [(InstrumentArt.Gong(256), 0.1f, 0.1f, 0.8f, 0.8f)]),
    };
}
