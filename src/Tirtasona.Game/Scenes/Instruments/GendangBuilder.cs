using Tirtasona.Audio.ByPass;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Instruments;

/// <summary>
/// The gendang: a large kendang and a small ketipung lying on a wooden stand. Each drum carries three stroke
/// zones that share the drum's picture, so the whole drum gives way under the hand.
/// </summary>
public static class GendangBuilder
{
    public const string Info =
        "Gendang atau kendang adalah gendang kayu berkulit pada kedua sisinya yang ditabuh dengan telapak dan jari tangan. " +
        "Dalam gamelan Jawa, Sunda, dan Bali, pengendang mengatur tempo, memberi tanda peralihan irama, serta memimpin " +
        "awal dan akhir lagu. Kendang besar dan ketipung yang kecil menghasilkan pukulan seperti dhah, thung, dan tak.";

    public static readonly string[] Strokes = ["dlong", "dhah", "thung", "tak", "ket", "pang"];

    public static Gamelan Build(SceneObject stage, string assets)
    {
        var rig = new InstrumentRig(stage, assets, GamelanType.Gendang, Info, [.. Strokes], Gamelan.GamelanPlayType.Click, () => new GamelanAudioSource());
        var root = rig.Root;

        rig.Shadow(-20, -215, 1150, 90);
        InstrumentRig.Centre(InstrumentRig.Picture(root, "Stand", InstrumentArt.Wood(1080, 46, vertical: false)).Rect, -20, -150, 1080, 46);
        foreach (var x in new[] { -470f, -130f, 230f, 450f })
        {
            InstrumentRig.Centre(InstrumentRig.Picture(root, "Leg", InstrumentArt.Wood(34, 80, vertical: true)).Rect, x, -190, 34, 80);
        }

        var big = Drum(root, "Kendang", InstrumentArt.Drum(720, 300, 0.95f, 0.72f), -200, 20, 720, 300);
        var small = Drum(root, "Ketipung", InstrumentArt.Drum(340, 180, 0.86f, 0.8f), 370, -40, 340, 180);
        // Zones: the big head, split into its muffled top and open centre, and the small head of the kendang;
        // then the ketipung's near head, its middle and its far head.
        (SceneObject drum, float x, float y, float w, float h)[] zones =
        [
            (big, -250, 85, 220, 130), (big, -250, -65, 220, 170), (big, 250, 0, 220, 260),
            (small, -115, 0, 110, 170), (small, 0, 0, 120, 170), (small, 115, 0, 110, 170),
        ];
        for (var i = 0; i < zones.Length; i++)
        {
            var (drum, x, y, w, h) = zones[i];
            var zone = rig.Zone(drum);
            InstrumentRig.Centre(zone.Rect, x, y, w, h);
            var picture = drum.GetChild(Gamelan.PictureChild);
            var mark = new SceneObject("Stroke" + i, picture);
            InstrumentRig.Centre(mark.Rect, x, y, 86, 70);
            mark.AddComponent(new Image { Color = Palette.NightShade(0x66), CornerRadius = 12, RaycastTarget = false });
            InstrumentRig.Caption(mark, Strokes[i], 18).SceneObject.Rect.Place(0.5f, 0, 0, 4, 86, 26);
            rig.Label(mark, i, r => r.Place(0.5f, 1, 0, -4, 34, 30));
        }
        return rig.Finish(StrikeStyle.Skin, (InstrumentArt.Drum(240, 110, 0.95f, 0.72f), 0.03f, 0.3f, 0.7f, 0.34f), (InstrumentArt.Drum(120, 70, 0.86f, 0.8f), 0.62f, 0.56f, 0.34f, 0.2f));
    }

    private static SceneObject Drum(SceneObject root, string name, Texture picture, float x, float y, float w, float h)
    {
        var drum = new SceneObject(name, root);
        InstrumentRig.Centre(drum.Rect, x, y, w, h);
        Controls.Stretch(drum, "Picture").AddComponent(new Image { Sprite = new Sprite(picture), RaycastTarget = false });
        return drum;
    }
}
