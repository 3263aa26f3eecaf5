using Tirtasona.App;
using Tirtasona.Community;
using Tirtasona.Engine.Audio;
using Tirtasona.Scenes.AdvertViews;
using Tirtasona.Scenes.Art;
using Tirtasona.Services;

namespace Tirtasona.Scenes;

/// <summary>Scene 0: creates the application-wide components, then loads the main scene.</summary>
public static class BootScene
{
    public static SceneDefinition Definition => new(SceneIndex.Boot, "Boot", Build);

    public static void Build(Scene scene)
    {
        scene.Add(new SceneObject("ServicesManager")).AddComponent<ServicesManager>();
        scene.Add(new SceneObject("SoundPlayer")).AddComponent(new SoundPlayer { ClickSound = new AudioClip("ui_click.ogg") });
        // Adverts come before the toast, so a notification shows above an advert.
        AdvertLayer.Build(scene);
        scene.Add(Toast());
        scene.Add(new SceneObject("ChatManager")).AddComponent<ChatManager>();
        scene.Add(new SceneObject("BootLoader")).AddComponent<BootLoader>();
    }

    /// <summary>The notification: a bronze-edged strip near the bottom that slides up, waits and fades away.</summary>
    private static SceneObject Toast()
    {
        var root = new SceneObject("NotifPopup");
        root.Rect.Stretch();
        var lane = new SceneObject("ToastLane", root);
        var strip = new SceneObject("Toast", lane);
        strip.Rect.Place(0.5f, 0, 0, 0, 720, 72);
        var group = strip.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        strip.AddComponent(new Image { Color = Color(0x2A120EF2), CornerRadius = 18, OutlineColor = Palette.Bronze, OutlineWidth = 2, RaycastTarget = false });
        var text = Controls.Label(strip, "Text", "", 24, Palette.Cream, Tirtasona.Engine.Rendering.FontStyle.Bold);
        text.SceneObject.Rect.Stretch(24, 6, 24, 6);
        // A message naming a song can be long: it keeps to the strip's two lines. A short one gets a box its size.
        text.Ellipsis = true;
        strip.AddComponent(new FitToText { Target = text, MaxWidth = 720, Padding = new(24, 8) });

        var rest = strip.Rect.AnchoredPosition;
        var below = rest - new System.Numerics.Vector2(0, 24);
        var animator = root.AddComponent<Animator>();
        animator.OnTrigger("Open", Tween.Sequence(
            Tween.Together(
                Tween.Fade(group, 1, 0.2f, from: 0),
                Tween.Move(strip.Rect, rest, 0.25f, from: below)),
            Tween.Wait(2.4f),
            Tween.Fade(group, 0, 0.4f)));
        root.AddComponent(new NotifPopup { Lane = lane, Box = strip }).PlaceAt(top: false, NotifPopup.BottomOffset);
        root.AddComponent<SettingsNotSavedNotice>();
        return root;
    }

    private static Tirtasona.Engine.Rendering.Color Color(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}
