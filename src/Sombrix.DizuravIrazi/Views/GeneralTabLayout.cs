/*
 * Builds the GENERAL tab in two steps: it first lays out the widgets, then hands them to the
 * components that work them. Build splits the content panel into a stack of session fields on the
 * left and a fixed-width icon column on the right. CommonInfoViewFlat receives the name,
 * description and looping widgets, while SessionIconViewFlat receives the icon widgets together
 * with a SessionIconViewModel. The button clicks are wired last, because their handlers belong to
 * those icon components.
 */
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The GENERAL tab: name, description, looping, and the session icon.</summary>
public static class GeneralTabLayout
{
    private const float IconColumnWidth = 170;
    private const float IconSize = 128;

    /// <summary>Builds the tab's widgets and views into <paramref name="content"/>.</summary>
    public static void Build(SceneObject content)
    {
        var theme = Widgets.ThemeOf(content);
        // Fields on the left, the icon in a column of its own on the right.
        var stack = Widgets.Stack(content, StackOrientation.Vertical, theme.SpacingSmall, "General");
        // The right inset keeps the fields clear of the icon column: its 170 plus two large
        // spacings, so a SpacingLarge of 10 would give 190.
        stack.Area.Stretch(0, 0, IconColumnWidth + theme.SpacingLarge * 2, 0);
        var s = stack.SceneObject;
        var iconColumn = Widgets.Stack(content, StackOrientation.Vertical, theme.Spacing, "Icon column");
        // Both anchors sit at x = 1, so the column hugs the panel's right edge at full height, and
        // the offsets from -170 to 0 give it its width.
        iconColumn.Area.AnchorMin = new System.Numerics.Vector2(1, 0);
        iconColumn.Area.AnchorMax = new System.Numerics.Vector2(1, 1);
        iconColumn.Area.OffsetMin = new System.Numerics.Vector2(-IconColumnWidth, 0);
        iconColumn.Area.OffsetMax = System.Numerics.Vector2.Zero;
        var c = iconColumn.SceneObject;

        EditorWidgets.Caption(s, "Name");
        var name = Widgets.InputField(s, "The session's title", name: "Name");
        name.CharacterLimit = 200;
        EditorWidgets.Gap(s, theme.SpacingSmall);
        EditorWidgets.Caption(s, "Description");
        var description = Widgets.InputField(s, "What the session is about, for the player's library", multiLine: true, name: "Description");
        description.Area.PreferredHeight = 110;
        EditorWidgets.Gap(s, theme.SpacingSmall);
        var looping = EditorWidgets.Toggle(s, "Loop the session (start again when it ends)", "Looping");
        content.AddComponent<CommonInfoViewFlat>(v =>
        {
            v.InputName = name;
            v.InputDescription = description;
            v.ToggleLooping = looping;
        });

        EditorWidgets.Caption(c, "Icon");
        // The row takes the frame's height in the stack, while the frame inside it is placed at
        // its own 128 by 128, narrower than the 170 column.
        var frameRow = Widgets.Container(c, "Icon row");
        frameRow.PreferredHeight = IconSize;
        var frame = Widgets.Panel(frameRow.SceneObject, "Icon frame", theme.InputBackground, outline: true);
        frame.Area.Place(0, 0, IconSize, IconSize);
        var none = Widgets.Label(frame.SceneObject, "No icon", theme.FontSizeSmall, name: "No icon");
        none.Color = theme.TextMuted;
        none.Alignment = TextAlignment.Center;
        none.Area.Stretch();
        // Shares the frame with the "No icon" label; the inset of 2 per side leaves 124 by 124
        // inside the outline.
        var image = Widgets.Image(frame.SceneObject, null, name: "Icon");
        image.Color = Color.White;
        image.Area.Stretch(2, 2, 2, 2);
        var choose = EditorWidgets.Button(c, "Choose an icon…", name: "Choose icon");
        // The button holds two captions, its own and the "Change icon…" label, and the view gets
        // both objects as separate targets.
        var chooseCaption = choose.Caption!.SceneObject;
        var change = Widgets.Label(choose.SceneObject, "Change icon…", name: "Change caption");
        change.Alignment = TextAlignment.Center;
        change.Area.Stretch(theme.Spacing, 0, theme.Spacing, 0);
        var remove = EditorWidgets.Button(c, "Remove icon", name: "Remove icon");
        var hint = Widgets.Label(c, "PNG or JPEG, square at best. A picture dropped here becomes the icon.", theme.FontSizeSmall, wrap: true, name: "Icon hint");
        hint.Color = theme.TextMuted;
        hint.Area.PreferredHeight = 48;

        // Must exist before the view is added, since the view's setup callback stores it.
        var viewModel = content.AddComponent<SessionIconViewModel>();
        var view = c.AddComponent<SessionIconViewFlat>(v =>
        {
            v.viewModel = viewModel;
            v.imageIcon.image = image;
            v.buttonInteractable.button = remove;
            v.buttonCaptionActive.targetObject = chooseCaption;
            v.buttonCaptionChange.targetObject = change.SceneObject;
            v.iconShown.targetObject = image.SceneObject;
        });
        choose.OnClick.AddListener(view.OnClickSelectIcon);
        remove.OnClick.AddListener(viewModel.OnClearIconClicked);
    }
}
