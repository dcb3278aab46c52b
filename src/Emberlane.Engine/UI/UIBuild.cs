using System.Numerics;
using Emberlane.Engine.Input;

namespace Emberlane.Engine.UI;

/// <summary>
/// Shorthands that make UI objects in the active scene with the usual parts. Every element gets a
/// <see cref="UIRect"/> first; place it afterwards with <see cref="UIRect.Place"/> or <see cref="UIRect.Stretch"/>.
/// </summary>
public static class UIBuild
{
    /// <summary>A screen canvas (with pointer input) as a new root object.</summary>
    public static UICanvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.Add<UICanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A world-space canvas of <paramref name="size"/> units at a position.</summary>
    public static UICanvas WorldCanvas(string name, Vector2 size, float metresPerUnit = 0.01f)
    {
        var o = new SceneObject(name);
        var c = o.Add<UICanvas>();
        c.Space = CanvasSpace.World;
        c.WorldSize = size;
        c.MetresPerUnit = metresPerUnit;
        return c;
    }

    /// <summary>An empty element under <paramref name="parent"/>.</summary>
    public static UIRect Element(Transform parent, string name)
    {
        var o = new SceneObject(name, parent.SceneObject.Scene ?? GameLoop.Current?.Scenes.ActiveScene);
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o.Add<UIRect>();
    }

    public static UIRect Element(Component parent, string name) => Element(parent.Transform, name);

    /// <summary>A filled rectangle (or a picture when <paramref name="texture"/> is given).</summary>
    public static UIImage Image(Transform parent, string name, Color color, string? texture = null)
    {
        var r = Element(parent, name);
        var img = r.SceneObject.Add<UIImage>();
        img.Color = color;
        img.Texture = texture;
        return img;
    }

    public static UIText Text(Transform parent, string name, string text, float fontSize = 36, TextAlign align = TextAlign.Center)
    {
        var r = Element(parent, name);
        var t = r.SceneObject.Add<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        return t;
    }

    /// <summary>A button with a background image and a stretched label child named "Label".</summary>
    public static UIButton Button(Transform parent, string name, string label = "", Key hotkey = Key.None, Color? color = null)
    {
        var r = Element(parent, name);
        var img = r.SceneObject.Add<UIImage>();
        img.Color = color ?? new Color(0.2f, 0.2f, 0.25f, 0.85f);
        var b = r.SceneObject.Add<UIButton>();
        b.Look.Normal = img.Color;
        b.Look.Hover = img.Color * 1.2f;
        b.Look.Pressed = img.Color * 0.7f;
        b.Hotkey = hotkey;
        Text(r.Transform, "Label", label).SceneObject.Get<UIRect>()!.Stretch();
        return b;
    }

    /// <summary>A toggle with a background and a "Checkmark" child shown while on.</summary>
    public static UIToggle Toggle(Transform parent, string name, bool isOn = false)
    {
        var r = Element(parent, name);
        r.SceneObject.Add<UIImage>().Color = new Color(0.2f, 0.2f, 0.25f);
        var mark = Image(r.Transform, "Checkmark", new Color(1f, 0.8f, 0.3f));
        mark.SceneObject.Get<UIRect>()!.Stretch(8, 8, 8, 8);
        var t = r.SceneObject.Add<UIToggle>();
        t.Checkmark = mark.SceneObject;
        t.SetQuietly(isOn);
        return t;
    }

    /// <summary>A horizontal slider with a "Fill" and a "Handle".</summary>
    public static UISlider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var r = Element(parent, name);
        r.SceneObject.Add<UIImage>().Color = new Color(0.15f, 0.15f, 0.18f);
        var fill = Image(r.Transform, "Fill", new Color(1f, 0.6f, 0.2f)).SceneObject.Get<UIRect>()!;
        fill.AnchorMin = new Vector2(0, 0); fill.AnchorMax = new Vector2(0, 1);
        var handle = Image(r.Transform, "Handle", Color.White).SceneObject.Get<UIRect>()!;
        handle.AnchorMin = new Vector2(0, 0); handle.AnchorMax = new Vector2(0, 1);
        handle.OffsetMin = new Vector2(-10, -6); handle.OffsetMax = new Vector2(10, 6);
        var s = r.SceneObject.Add<UISlider>();
        s.Min = min; s.Max = max; s.Fill = fill; s.Handle = handle;
        s.SetQuietly(value);
        return s;
    }

    /// <summary>A dropdown with a caption label named "Label".</summary>
    public static UIDropdown Dropdown(Transform parent, string name)
    {
        var r = Element(parent, name);
        r.SceneObject.Add<UIImage>().Color = new Color(0.2f, 0.2f, 0.25f);
        var caption = Text(r.Transform, "Label", "", 32, TextAlign.Left);
        caption.SceneObject.Get<UIRect>()!.Stretch(16, 0, 16, 0);
        var d = r.SceneObject.Add<UIDropdown>();
        d.Caption = caption;
        return d;
    }

    /// <summary>A clipped scroll view with a "Content" child; give the content a layout with <c>FitContent</c>.</summary>
    public static UIScrollView ScrollView(Transform parent, string name, out UIRect content)
    {
        var r = Element(parent, name);
        r.SceneObject.Add<UIImage>().Color = new Color(0, 0, 0, 0.35f);
        content = Element(r.Transform, "Content");
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        var sv = r.SceneObject.Add<UIScrollView>();
        sv.Content = content;
        return sv;
    }
}
