using Spectrascan.Engine;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Loads, when the scene starts, the font sizes the Ghostdex page, its cards and every other text of
/// the scene up to a size are drawn with: each size is rasterised once (5-18 ms) and would otherwise stall the frame
/// that first shows it (opening the page, the first capture's photo).
/// </summary>
internal static class PageFonts
{
    private const float OtherTextsUpTo = 48f;

    public static void Prepare(Scene scene, FontBook fonts, int screenWidth, int screenHeight)
    {
        var roots = new List<SceneObject>();
        if (Link.to.uiManager.GetPage(PageNames.Story) is { } story) roots.Add(story.SceneObject);
        if (Link.to.pooler.PrefabList.FirstOrDefault(p => p.Name == "GhostdexPanel") is { } card) roots.Add(card);
        var canvas = scene.ActiveComponents<Canvas>().FirstOrDefault();
        float scale = canvas?.ScaleFor(screenWidth, screenHeight) ?? 1f;
        var sizes = new HashSet<float>();
        float Pixels(Text text)
        {
            float px = text.FontSize * scale;
            for (var t = text.SceneObject.Transform; t != null && t.SceneObject.GetComponent<Canvas>() == null; t = t.Parent)
                px *= MathF.Abs(t.LocalScale.Y);
            return px;
        }
        foreach (var text in roots.SelectMany(r => r.GetComponentsInChildren<Text>()))
            if (Pixels(text) is var px && px > 0.5f && float.IsFinite(px)) sizes.Add(px);
        // The scene's other texts (the first capture's photo and message among them) only up to this
        // size: their atlases are small; the few larger title sizes are big to keep and load when first
        // shown, as before.
        foreach (var text in scene.AllComponents<Text>())
            if (Pixels(text) is var px && px > 0.5f && px <= OtherTextsUpTo) sizes.Add(px);
        foreach (float px in sizes) fonts.FontFor(px);
    }
}
