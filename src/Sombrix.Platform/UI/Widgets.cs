using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// Builds widgets in code with the theme's sizes and looks: each call makes a child object of
/// <c>parent</c> with a rectangle (placed at the parent's top-left with a sensible size, to be
/// placed anew or left to a stack layout) and returns the widget.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public static class Widgets
{
    /// <summary>A canvas over the whole window.</summary>
    public static UICanvas ScreenCanvas(Engine engine, string name, int sortOrder = 0, float scaleFactor = 1)
    {
        var obj = engine.CreateObject(name);
        obj.Layer = Layers.UI;
        var canvas = obj.AddComponent<UICanvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = sortOrder;
        canvas.ScaleFactor = scaleFactor;
        return canvas;
    }

    /// <summary>
    /// A panel in the scene, <paramref name="worldSize"/> big, drawn at <paramref name="pixelSize"/>
    /// and bent through <paramref name="curvature"/> degrees (0: flat).
    /// </summary>
    public static UICanvas WorldCanvas(Engine engine, string name, Vector2 pixelSize, Vector2 worldSize, float curvature = 0, Transform? parent = null)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Layer = Layers.UI;
        var canvas = obj.AddComponent<UICanvas>();
        var render = canvas.RenderCanvas;
        render.RenderMode = CanvasRenderMode.WorldSpace;
        render.PixelWidth = (int)pixelSize.X;
        render.PixelHeight = (int)pixelSize.Y;
        render.WorldSize = worldSize;
        render.Curvature = curvature;
        return canvas;
    }

    /// <summary>An empty progress bar without text, 200 × 8 until placed.</summary>
    public static UIProgressBar ProgressBar(SceneObject parent, string name = "Progress Bar") => Make<UIProgressBar>(parent, name, 200, 8);

    /// <summary>A plain rectangle with no widget (a container to place others in).</summary>
    public static UIRect Container(SceneObject parent, string name = "Container")
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        return UIRect.Of(obj).Place(0, 0, 100, 100);
    }

    /// <summary>A filled panel: the theme's surface colour with its corner radius unless told otherwise.</summary>
    public static UIImage Panel(SceneObject parent, string name = "Panel", Color? color = null, float? cornerRadius = null, bool outline = false)
    {
        var theme = ThemeOf(parent);
        var image = Make<UIImage>(parent, name, 100, 100);
        image.Color = color ?? theme.Surface;
        image.CornerRadius = cornerRadius ?? theme.CornerRadius;
        if (outline)
        {
            image.OutlineColor = theme.Border;
            image.OutlineWidth = theme.BorderWidth;
        }
        return image;
    }

    public static UIImage Image(SceneObject parent, Texture2D? texture, bool preserveAspect = true, string name = "Image")
    {
        var image = Make<UIImage>(parent, name, 64, 64);
        image.Texture = texture;
        image.PreserveAspect = preserveAspect;
        return image;
    }

    /// <summary>A one-line label (middle-left), or a wrapping one (top-left) with <paramref name="wrap"/>.</summary>
    public static UILabel Label(SceneObject parent, string text, float fontSize = 0, bool wrap = false, string name = "Label")
    {
        var theme = ThemeOf(parent);
        var size = fontSize > 0 ? fontSize : theme.FontSize;
        var label = Make<UILabel>(parent, name, 200, MathF.Ceiling(size * 1.6f));
        label.Text = text;
        label.FontSize = fontSize;
        label.Wrap = wrap;
        label.VerticalAlignment = wrap ? VerticalAlignment.Top : VerticalAlignment.Middle;
        return label;
    }

    /// <summary>
    /// A button with a centred caption; with an icon, the icon and the caption sit side by side
    /// (the button's preferred width fits both).
    /// </summary>
    public static UIButton Button(SceneObject parent, string text, ButtonStyle style = ButtonStyle.Standard, Texture2D? icon = null, string? name = null)
    {
        var theme = ThemeOf(parent);
        var button = Make<UIButton>(parent, name ?? (text.Length > 0 ? text : "Button"), 120, theme.ControlHeight);
        button.Style = style;
        var iconSide = MathF.Round(theme.FontSize * 1.25f);
        var caption = Make<UILabel>(button.SceneObject, "Caption", 100, 20);
        caption.Text = text;
        caption.Alignment = TextAlignment.Center;
        caption.VerticalAlignment = VerticalAlignment.Middle;
        caption.Color = style == ButtonStyle.Primary ? theme.AccentText : null;
        caption.Area.Stretch(theme.Spacing, 0, theme.Spacing, 0);
        if (icon is not null)
        {
            var image = Make<UIImage>(button.SceneObject, "Icon", iconSide, iconSide);
            image.Texture = icon;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            image.Color = style == ButtonStyle.Primary ? theme.AccentText : theme.Text;
            if (text.Length == 0)
            {
                image.Area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSide, iconSide));
            }
            else
            {
                var left = theme.Spacing + 4;
                image.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(iconSide, iconSide));
                caption.Alignment = TextAlignment.Left;
                caption.Area.Stretch(left + iconSide + theme.Spacing, 0, theme.Spacing, 0);
            }
        }
        return button;
    }

    /// <summary>A check box with its caption to the right.</summary>
    public static UIToggle Toggle(SceneObject parent, string text, bool isOn = false, string? name = null)
    {
        var theme = ThemeOf(parent);
        var toggle = Make<UIToggle>(parent, name ?? (text.Length > 0 ? text : "Toggle"), 200, theme.ControlHeight);
        toggle.SetIsOnWithoutNotify(isOn);
        var caption = Make<UILabel>(toggle.SceneObject, "Caption", 100, 20);
        caption.Text = text;
        caption.VerticalAlignment = VerticalAlignment.Middle;
        return toggle;
    }

    /// <summary>A text input field (one line unless <paramref name="multiLine"/>).</summary>
    public static UIInputField InputField(SceneObject parent, string placeholder = "", bool multiLine = false,
        InputContentType contentType = InputContentType.Standard, string name = "Input")
    {
        var theme = ThemeOf(parent);
        var field = Make<UIInputField>(parent, name, 200, multiLine ? 120 : theme.ControlHeight);
        field.Placeholder = placeholder;
        field.MultiLine = multiLine;
        field.ContentType = contentType;
        return field;
    }

    /// <summary>
    /// A vertical scroll view whose content (returned in <paramref name="content"/>) is a list:
    /// a stack layout that grows with its children.
    /// </summary>
    public static UIScrollView ScrollView(SceneObject parent, out UIRect content, float spacing = -1, string name = "Scroll View")
    {
        var theme = ThemeOf(parent);
        var view = Make<UIScrollView>(parent, name, 300, 200);
        var contentObject = view.SceneObject.CreateChild("Content");
        contentObject.Layer = parent.Layer;
        content = UIRect.Of(contentObject);
        var list = contentObject.AddComponent<UIStackLayout>();
        list.Spacing = spacing >= 0 ? spacing : theme.SpacingSmall;
        list.FitContent = true;
        return view;
    }

    /// <summary>An icon list view (tiles of icon and name).</summary>
    public static UIIconListView IconList(SceneObject parent, string name = "Icon List") =>
        Make<UIIconListView>(parent, name, 300, 200);

    /// <summary>A container that stacks its children (top to bottom, or left to right).</summary>
    public static UIStackLayout Stack(SceneObject parent, StackOrientation orientation, float spacing = -1, string name = "Stack")
    {
        var theme = ThemeOf(parent);
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        UIRect.Of(obj).Place(0, 0, 100, 100);
        var stack = obj.AddComponent<UIStackLayout>();
        stack.Orientation = orientation;
        stack.Spacing = spacing >= 0 ? spacing : theme.Spacing;
        return stack;
    }

    /// <summary>A row of tab buttons, one per caption, the first one selected.</summary>
    public static UITabGroup Tabs(SceneObject parent, IReadOnlyList<string> captions, string name = "Tabs")
    {
        var row = Stack(parent, StackOrientation.Horizontal, ThemeOf(parent).SpacingSmall, name);
        var group = row.SceneObject.AddComponent<UITabGroup>();
        foreach (var caption in captions)
            Button(row.SceneObject, caption, ButtonStyle.Tab);
        if (captions.Count > 0)
            group.Select(0, notify: false);
        return group;
    }

    /// <summary>The theme of the canvas above <paramref name="obj"/>, or the default one.</summary>
    public static UITheme ThemeOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UICanvas>() is { } canvas)
                return canvas.Theme;
        }
        return UITheme.Default;
    }

    private static T Make<T>(SceneObject parent, string name, float width, float height)
        where T : UIElement, new()
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        UIRect.Of(obj).Place(0, 0, width, height);
        return obj.AddComponent<T>();
    }
}
