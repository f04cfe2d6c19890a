using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>Builds common UI pieces in code (scenes and templates make their layouts with these).</summary>
public static class UiFactory
{
    /// <summary>
    /// Called for every text the factory makes (labels and button captions), after its content is set; the game
    /// uses it to attach its localisation. Main thread.
    /// </summary>
    public static Action<Text>? TextCreated { get; set; }
    /// <summary>Called for every button the factory makes (the game gives them their click sound).</summary>
    public static Action<Button>? ButtonCreated { get; set; }

    /// <summary>A root object with a canvas (in the active scene).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        var c = so.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child with a rect transform anchored at one point (fractions of the parent; y up).</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = anchor; rt.AnchorMax = anchor;
        rt.AnchoredPosition = position; rt.SizeDelta = size;
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string content, float fontSize, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Content = content; t.FontSize = fontSize;
        TextCreated?.Invoke(t);
        return t;
    }

    /// <summary>A button: an image with a stretched label child.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = 36f)
    {
        var img = CreateImage(parent, name, anchor, position, size, color ?? new Color(0.2f, 0.45f, 0.9f));
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var text = new SceneObject("Text", img.Transform).AddComponent<RectTransform>().Stretch().SceneObject.AddComponent<Text>();
        text.Content = label; text.FontSize = fontSize;
        ButtonCreated?.Invoke(b);
        TextCreated?.Invoke(text);
        return b;
    }

    /// <summary>A horizontal slider: background, a fill stretched to the value, and a handle (none when <paramref name="handle"/> is false).</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color? fill = null, bool handle = true)
    {
        var bg = CreateImage(parent, name, anchor, position, size, new Color(0.15f, 0.15f, 0.15f, 0.8f));
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = bg;
        var fillImg = new SceneObject("Fill", bg.Transform).AddComponent<RectTransform>().Stretch().SceneObject.AddComponent<Image>();
        fillImg.Color = fill ?? new Color(0.3f, 0.8f, 0.35f);
        fillImg.RaycastTarget = false;
        slider.FillRect = fillImg.RectTransform;
        if (handle)
        {
            var h = new SceneObject("Handle", bg.Transform).AddComponent<RectTransform>();
            h.SizeDelta = new Vector2(size.Y, 0f);
            var hi = h.SceneObject.AddComponent<Image>();
            hi.Color = Color.White; hi.RaycastTarget = false;
            slider.HandleRect = h;
        }
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A text entry: a background image, a text and a dimmed placeholder.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 36f)
    {
        var bg = CreateImage(parent, name, anchor, position, size, Color.White);
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        var text = new SceneObject("Text", bg.Transform).AddComponent<RectTransform>().Stretch(12f, 4f, 12f, 4f).SceneObject.AddComponent<Text>();
        text.FontSize = fontSize; text.Color = Color.Black; text.Alignment = TextAnchor.MiddleLeft;
        var ph = new SceneObject("Placeholder", bg.Transform).AddComponent<RectTransform>().Stretch(12f, 4f, 12f, 4f).SceneObject.AddComponent<Text>();
        ph.FontSize = fontSize; ph.Color = new Color(0f, 0f, 0f, 0.45f); ph.Alignment = TextAnchor.MiddleLeft; ph.Content = placeholder;
        field.TextComponent = text; field.Placeholder = ph;
        TextCreated?.Invoke(ph); // the typed text is the player's own and is never replaced
        field.SetTextWithoutNotify("");
        return field;
    }
}
