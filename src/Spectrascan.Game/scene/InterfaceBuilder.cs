using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The interface of the game scene: pages, the in-game panel, the overlay image and the overlay templates.</summary>
public static class InterfaceBuilder
{
    public sealed record Result(UIManager Manager, RawImage GhostOverlay, Sprite Pixel, SceneObject CardTemplate);

    public static Result Build(Scene scene, Link link)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        var manager = canvas.AddComponent<UIManager>();

        var pixelTexture = new Texture(1, 1, [255, 255, 255, 255]) { DebugName = "pixel" };
        var pixel = Sprite.Whole(pixelTexture);

        var overlay = UiObject(scene, "Ghost Overlay", canvas).AddComponent<RawImage>();
        overlay.color = new Color(1, 1, 1, 0);

        var inGamePanel = UiObject(scene, "InGamePanel", canvas);

        // Pages.
        var intro = UiObject(scene, "IntroPage", canvas).AddComponent<PageController>();

        var mainObject = UiObject(scene, "MainPage", canvas);
        var main = mainObject.AddComponent<MainPageController>();
        main.SpeachText = UiObject(scene, "SpeachText", mainObject).AddComponent<Text>();
        var photoObject = UiObject(scene, "Photo", mainObject);
        main.Photo = photoObject.AddComponent<Image>();
        photoObject.AddComponent<AnimationPlayer>().Length = 0.6f;
        var photoButtonObject = UiObject(scene, "PhotoButton", mainObject);
        main.PhotoButton = photoButtonObject.AddComponent<Button>();
        var share = photoButtonObject.AddComponent<ShareButtonController>();
        share.preview = UiObject(scene, "Preview", photoButtonObject).AddComponent<Image>();
        var radar = UiObject(scene, "Radar", mainObject);
        radar.AddComponent<Image>().sprite = pixel;
        UiObject(scene, "Sweep", radar).AddComponent<RadarController>();

        var story = UiObject(scene, "StoryPage", canvas).AddComponent<PageController>();
        var sharePage = UiObject(scene, "SharePage", canvas).AddComponent<PageController>();

        manager.pages = [intro, main, story, sharePage];
        manager.InGamePanel = inGamePanel;
        manager.InGamePrefabs = [MiniMapIndicator(scene, pixel), GhostLabel(scene, "ActionsButton", withPresence: true), GhostLabel(scene, "GhostInfos", withPresence: false)];

        var card = scene.CreateTemplate("GhostdexPanel");
        card.Layer = Layers.UI;
        card.SetActive(false);
        card.AddComponent<Image>();

        return new Result(manager, overlay, pixel, card);
    }

    private static SceneObject UiObject(Scene scene, string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        return o;
    }

    private static SceneObject MiniMapIndicator(Scene scene, Sprite pixel)
    {
        var t = scene.CreateTemplate("MiniMap Indicator");
        t.Layer = Layers.MiniMap;
        t.SetActive(false);
        var sprite = t.AddComponent<SpriteRenderer>();
        sprite.sprite = pixel;
        sprite.color = new Color(0.93f, 0.78f, 0.29f, 0f);
        sprite.Size = 0.6f;
        t.AddComponent<MiniMapIndicatorController>().image = sprite;
        return t;
    }

    private static SceneObject GhostLabel(Scene scene, string name, bool withPresence)
    {
        var t = scene.CreateTemplate(name);
        t.Layer = Layers.UI;
        t.AddComponent<CanvasGroup>().alpha = 0;
        var label = t.AddComponent<ActionsButtonController>();
        Text MakeText(string n)
        {
            var o = scene.CreateTemplate(n, t);
            o.Layer = Layers.UI;
            return o.AddComponent<Text>();
        }
        if (withPresence) label.presenceText = MakeText("Presence");
        else
        {
            label.typeText = MakeText("Type");
            label.ageText = MakeText("Age");
        }
        return t;
    }
}
