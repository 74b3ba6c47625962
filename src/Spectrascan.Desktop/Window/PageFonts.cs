using Spectrascan.Engine;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Loads, when the scene starts, the font sizes the Ghostdex page, its cards and every other text of
/// the scene are drawn with: each size is rasterised once (5-18 ms) and would otherwise stall the frame
/// that first shows it (opening the page, the first capture's photo).
/// </summary>
internal static class PageFonts
{
    public static void Prepare(Scene scene, FontBook fonts, int screenWidth, int screenHeight)
    {
        var roots = new List<SceneObject>();
        if (Link.to.uiManager.GetPage(PageNames.Story) is { } story) roots.Add(story.SceneObject);
        if (Link.to.pooler.PrefabList.FirstOrDefault(p => p.Name == "GhostdexPanel") is { } card) roots.Add(card);
        var canvas = scene.ActiveComponents<Canvas>().FirstOrDefault();
        float scale = canvas?.ScaleFor(screenWidth, screenHeight) ?? 1f;
        var sizes = new HashSet<float>();
        // Every other text the scene holds too, shown or not yet (the capture's photo and message
        // appear the frame after the first capture, in a size nothing drew before).
        var texts = roots.SelectMany(r => r.GetComponentsInChildren<Text>()).Concat(scene.AllComponents<Text>());
        foreach (var text in texts)
        {
            float px = text.FontSize * scale;
            for (var t = text.SceneObject.Transform; t != null && t.SceneObject.GetComponent<Canvas>() == null; t = t.Parent)
                px *= MathF.Abs(t.LocalScale.Y);
            if (px > 0.5f && float.IsFinite(px)) sizes.Add(px);
        }
        foreach (float px in sizes) fonts.FontFor(px);
    }
}
