using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI.Dialogs;

/// <summary>The answer of a file dialog: canceled, or the chosen paths (one for open-one and save).</summary>
public readonly record struct FileDialogResult(bool Canceled, IReadOnlyList<string> Paths)
{
    public static FileDialogResult Cancel { get; } = new(true, []);
}

/// <summary>
/// File dialogs drawn by the toolkit itself over the window: open one file, open several, save
/// one. Modal: <see cref="Show"/> returns the answer only when the user has given it, and the
/// window goes on being drawn and read meanwhile through nested frames of the host.
/// </summary>
/// <remarks>
/// Frame thread. Keyboard: arrows, Page Up/Down, Home/End move through the list, letters jump to
/// the entries they begin, Enter opens a folder or chooses, Backspace or Alt+Up goes to the
/// parent folder, Control+L edits the path, Escape cancels. Choosing several: Control+arrows
/// move without choosing, Space adds the file the keys are on (Control+Space adds or removes
/// it), Shift+arrows choose a range, Control+A all. The keyboard goes back to the widget that had it when the dialog ends.
/// </remarks>
public static class FileDialog
{
    /// <summary>The sort order of the dialog's canvas: above every other screen canvas.</summary>
    public const int SortOrder = 30_000;

    /// <summary>Shows a dialog and waits for the user's answer.</summary>
    /// <param name="startingFolder">The folder to open in (a file path opens its folder with the file chosen).</param>
    /// <param name="extensions">Extensions to list, without the dot; none lists every file.</param>
    /// <param name="proposedName">The file name a save dialog proposes.</param>
    public static FileDialogResult Show(Engine engine, FileDialogMode mode, string title, string? startingFolder,
        IEnumerable<string>? extensions, string? proposedName = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.ThrowIfNotFrameThread();
        if (engine.NestedFrameHost is null)
        {
            Log.Error("A file dialog cannot be shown: the host runs no nested frames.");
            return FileDialogResult.Cancel;
        }
        if (engine.IsInNestedFrames)
        {
            Log.Warning("A file dialog cannot be opened from inside another dialog.");
            return FileDialogResult.Cancel;
        }
        var system = UISystem.For(engine);
        var scale = 1f;
        foreach (var c in system.Canvases)
        {
            if (c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
                scale = MathF.Max(scale, c.ScaleFactor);
        }
        var canvas = Widgets.ScreenCanvas(engine, "File dialog", SortOrder, scale);
        FileDialogView view;
        using (engine.BeginConstruction())
        {
            view = canvas.SceneObject.AddComponent<FileDialogView>();
            var room = new Vector2(engine.Display.Width, engine.Display.Height) / scale;
            view.Build(new FileDialogModel(mode, startingFolder, extensions, engine.Folders.HomeFolder), room, title, startingFolder, proposedName);
        }
        // Given back when the dialog ends, so the keys go on where they were.
        var focused = system.Focused;
        system.BeginModal(canvas);
        try
        {
            canvas.Refresh();
            view.FocusFirst();
            var finished = engine.RunNestedFrames(dt =>
            {
                system.ProcessInput(dt);
                view.Tick();
                canvas.Refresh();
                return !view.IsDone;
            });
            if (!finished && !view.IsDone)
                return FileDialogResult.Cancel;
            return view.Result;
        }
        finally
        {
            system.EndModal(canvas);
            engine.DestroyNow(canvas.SceneObject);
            if (focused is { IsDestroyed: false, IsActiveAndEnabled: true } && system.Focused is null && system.ModalCanvas is null)
                system.SetFocus(focused);
        }
    }
}

/// <summary>The widgets and behaviour of one open file dialog (on the dialog's canvas object).</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class FileDialogView : Component
{
    private const double TypeAheadSeconds = 1.0;

    /// <summary>The status line of a dialog for several files while nothing else is said there.</summary>
    public const string SeveralFilesHint = "Ctrl+arrows move without choosing · Space adds a file, Ctrl+Space adds or removes it · Shift+arrows a range";

    private FileDialogModel _model = null!;
    private string _typeAhead = "";
    private double _typeAheadTime = double.NegativeInfinity;
    private string? _confirmOverwrite;

    /// <summary>The navigation behind the dialog.</summary>
    public FileDialogModel Model => _model;

    public UILabel TitleLabel { get; private set; } = null!;

    public UIInputField PathField { get; private set; } = null!;

    public FileListView List { get; private set; } = null!;

    /// <summary>The file name of a save dialog (null for open dialogs).</summary>
    public UIInputField? NameField { get; private set; }

    public UILabel StatusLabel { get; private set; } = null!;

    public UIButton UpButton { get; private set; } = null!;

    public UIButton HomeButton { get; private set; } = null!;

    public UIButton AcceptButton { get; private set; } = null!;

    public UIButton CancelButton { get; private set; } = null!;

    public bool IsDone { get; private set; }

    public FileDialogResult Result { get; private set; } = FileDialogResult.Cancel;

    /// <summary>The dialog of the modal canvas of <paramref name="engine"/>, if one is open.</summary>
    public static FileDialogView? Open(Engine engine) => UISystem.For(engine).ModalCanvas?.GetComponent<FileDialogView>();

    /// <summary>Ends the dialog as canceled.</summary>
    public void Cancel()
    {
        Result = FileDialogResult.Cancel;
        IsDone = true;
    }

    /// <summary>Chooses what is selected (or typed, in a save dialog), or opens a selected folder.</summary>
    public void Accept()
    {
        if (IsDone)
            return;
        var selected = List.SelectedIndices.Select(i => _model.Entries[i]).ToList();
        if (_model.Mode == FileDialogMode.SaveFile)
        {
            if (NameField!.Text.Trim().Length == 0 && selected is [{ IsFolder: true } folder])
            {
                Navigate(folder.FullPath);
                return;
            }
            var path = _model.SavePath(NameField.Text);
            if (path is null)
            {
                ShowError(_model.Error);
                return;
            }
            if (File.Exists(path) && _confirmOverwrite != path)
            {
                _confirmOverwrite = path;
                AcceptButton.Text = "Replace";
                ShowStatus($"\"{Path.GetFileName(path)}\" already exists. Choose Replace to write over it.", warn: true);
                return;
            }
            Finish([path]);
            return;
        }
        var files = selected.Where(e => !e.IsFolder).ToList();
        if (files.Count == 0)
        {
            if (selected.Count == 1)
                Navigate(selected[0].FullPath);
            return;
        }
        if (_model.Mode == FileDialogMode.OpenFile)
            Finish([files[^1].FullPath]);
        else
            Finish(files.OrderBy(e => _model.IndexOf(e.Name)).Select(e => e.FullPath).ToList());
    }

    /// <summary>Shows another folder; false (with the reason in the status line) when it cannot be read.</summary>
    public bool Navigate(string folder, string? select = null)
    {
        if (!_model.GoTo(folder))
        {
            ShowError(_model.Error);
            return false;
        }
        ShowList(select);
        return true;
    }

    public void GoUp()
    {
        var from = Path.GetFileName(_model.Folder);
        var parent = Path.GetDirectoryName(_model.Folder);
        if (parent is not null)
            Navigate(parent, from);
    }

    internal void Build(FileDialogModel model, Vector2 room, string title, string? startingPath, string? proposedName)
    {
        _model = model;
        var canvas = GetComponent<UICanvas>()!;
        var theme = canvas.Theme;
        canvas.KeyPreview = Keys;
        var root = canvas.SceneObject;

        var shade = Widgets.Panel(root, "Shade", theme.ModalShade, cornerRadius: 0);
        shade.Area.Stretch();

        var save = model.Mode == FileDialogMode.SaveFile;
        var size = new Vector2(MathF.Min(820, MathF.Max(420, room.X - 48)), MathF.Min(save ? 580 : 540, MathF.Max(320, room.Y - 48)));
        var window = Widgets.Panel(root, "Window", theme.Surface, outline: true);
        window.CornerRadius = theme.CornerRadius * 1.5f;
        window.Area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var w = window.SceneObject;
        const float pad = 16;
        var control = theme.ControlHeight;

        TitleLabel = Widgets.Label(w, title.Length > 0 ? title : save ? "Save File" : "Open File", theme.FontSizeTitle, name: "Title");
        TitleLabel.Area.StretchWidth(12, 28, pad, pad);

        UpButton = Widgets.Button(w, "", ButtonStyle.Standard, UIIcons.Up, "Up");
        UpButton.Area.Place(pad, 48, control, control);
        UpButton.OnClick.AddListener(GoUp);
        HomeButton = Widgets.Button(w, "", ButtonStyle.Standard, UIIcons.Home, "Home");
        HomeButton.Area.Place(pad + control + 6, 48, control, control);
        HomeButton.OnClick.AddListener(() => Navigate(_model.HomeFolder));
        PathField = Widgets.InputField(w, "Folder", name: "Path");
        PathField.Area.StretchWidth(48, control, pad + 2 * control + 14, pad);

        var header = Widgets.Container(w, "Header");
        header.StretchWidth(88, 20, pad, pad);
        var buttonsTop = size.Y - pad - control;
        var statusTop = buttonsTop - 8 - 20;
        var nameTop = statusTop - 6 - control;
        var listBottom = (save ? nameTop : statusTop) - 8;

        List = Widgets.Container(w, "List").SceneObject.AddComponent<FileListView>();
        List.Area.Stretch(pad, 110, pad, size.Y - listBottom);
        List.SelectionMode = model.Mode == FileDialogMode.OpenFiles ? SelectionMode.Multiple : SelectionMode.Single;
        List.OnItemActivated.AddListener(Activate);
        List.OnItemSelected.AddListener(Selected);
        List.OnItemDeselected.AddListener(_ => UpdateStatusForSelection());

        var nameHeader = Widgets.Label(header.SceneObject, "Name", theme.FontSizeSmall, name: "Name header");
        nameHeader.Color = theme.TextMuted;
        nameHeader.Area.Stretch(List.NameColumnX, 0, FileListView.SizeColumn + FileListView.DateColumn + 16, 0);
        var sizeHeader = Widgets.Label(header.SceneObject, "Size", theme.FontSizeSmall, name: "Size header");
        sizeHeader.Color = theme.TextMuted;
        sizeHeader.Alignment = TextAlignment.Right;
        sizeHeader.Area.PlaceAt(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-List.SizeColumnRight, 0), new Vector2(FileListView.SizeColumn - 8, 20));
        var dateHeader = Widgets.Label(header.SceneObject, "Modified", theme.FontSizeSmall, name: "Modified header");
        dateHeader.Color = theme.TextMuted;
        dateHeader.Area.PlaceAt(new Vector2(1, 0), new Vector2(0, 0), new Vector2(-List.DateColumnLeft, 0), new Vector2(FileListView.DateColumn - 8, 20));

        if (save)
        {
            var nameLabel = Widgets.Label(w, "Name", name: "Name label");
            nameLabel.Area.Place(pad, nameTop, 56, control);
            NameField = Widgets.InputField(w, "File name", name: "File name");
            NameField.Area.StretchWidth(nameTop, control, pad + 60, pad);
            NameField.Text = proposedName ?? "";
            NameField.OnValueChanged.AddListener(_ => ClearOverwrite());
        }

        StatusLabel = Widgets.Label(w, "", theme.FontSizeSmall, name: "Status");
        StatusLabel.Area.StretchWidth(statusTop, 20, pad, pad);

        var filter = Widgets.Label(w, "Files: " + model.FilterText, theme.FontSizeSmall, name: "Filter");
        filter.Color = theme.TextMuted;
        filter.Area.Place(pad, buttonsTop, size.X - 2 * pad - 2 * 110 - 8, control);

        AcceptButton = Widgets.Button(w, save ? "Save" : "Open", ButtonStyle.Primary, name: "Accept");
        AcceptButton.Area.PlaceAt(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-pad, buttonsTop), new Vector2(110, control));
        AcceptButton.OnClick.AddListener(Accept);
        CancelButton = Widgets.Button(w, "Cancel", name: "Cancel");
        CancelButton.Area.PlaceAt(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-pad - 110 - 8, buttonsTop), new Vector2(110, control));
        CancelButton.OnClick.AddListener(Cancel);

        // A starting path naming a file opens its folder with the file chosen.
        string? select = null;
        if (!string.IsNullOrWhiteSpace(startingPath) && File.Exists(startingPath) && !Directory.Exists(startingPath))
            select = Path.GetFileName(startingPath);
        if (model.Error is not null)
            ShowError(model.Error);
        ShowList(select);
    }

    internal void FocusFirst()
    {
        var system = UISystem.For(Engine);
        if (NameField is not null)
        {
            system.SetFocus(NameField);
            var text = NameField.Text;
            var dot = text.LastIndexOf('.');
            NameField.SetSelection(0, dot > 0 && _model.Matches(text) ? dot : text.Length);
        }
        else
        {
            system.SetFocus(List);
        }
        if (List.CursorIndex >= 0)
            List.ScrollIntoView(List.CursorIndex);
    }

    internal void Tick()
    {
        var canAccept = _model.Mode == FileDialogMode.SaveFile
            ? NameField!.Text.Trim().Length > 0 || List.SelectedIndices.Count == 1
            : List.SelectedIndices.Count > 0;
        AcceptButton.Interactable = canAccept;
        UpButton.Interactable = Path.GetDirectoryName(_model.Folder) is not null;
    }

    private bool Keys(UIKeyboard k)
    {
        var system = k.System;
        if (k.Down(Key.Escape))
        {
            Cancel();
            return true;
        }
        if (k.Down(Key.Enter) || k.Down(Key.KeypadEnter))
        {
            // Letters typed in the same frame as Enter come before it; the field would get them only after this.
            (system.Focused as UIInputField)?.TakeTypedText(k.TypedText);
            if (system.Focused == PathField)
                GoToTyped(PathField.Text);
            else if (_model.Mode != FileDialogMode.SaveFile && List.SelectedIndices.Count == 0 && List.CursorIndex >= 0)
                Activate(List.CursorIndex);
            else
                Accept();
            return true;
        }
        if (k.Control && k.Down(Key.L))
        {
            system.SetFocus(PathField);
            PathField.SelectAll();
            // What was typed right after, in the same frame, starts the path.
            PathField.TakeTypedText(k.TypedText);
            return true;
        }
        var inText = system.Focused is UIInputField;
        if ((k.Alt && k.Pressed(Key.UpArrow)) || (!inText && k.Pressed(Key.Backspace)))
        {
            GoUp();
            return true;
        }
        // Up and down from the name field of a save dialog walk the list.
        if (system.Focused == NameField && NameField is not null && (k.Pressed(Key.UpArrow) || k.Pressed(Key.DownArrow)))
        {
            var count = _model.Entries.Count;
            if (count > 0)
            {
                var at = List.CursorIndex < 0 ? (k.Pressed(Key.DownArrow) ? 0 : count - 1) : Math.Clamp(List.CursorIndex + (k.Pressed(Key.DownArrow) ? 1 : -1), 0, count - 1);
                List.MoveCursor(at);
            }
            return true;
        }
        // Space outside a name being typed is the list's: it chooses the file the keys are on.
        if (system.Focused == List && k.Down(Key.Space) && system.Clock - _typeAheadTime > TypeAheadSeconds)
            return false;
        if (!inText && !k.Control && !k.Alt && k.TypedText.Length > 0)
        {
            TypeAhead(k.TypedText, system.Clock);
            return true;
        }
        return false;
    }

    private void TypeAhead(ReadOnlySpan<char> typed, double now)
    {
        if (now - _typeAheadTime > TypeAheadSeconds)
            _typeAhead = "";
        _typeAheadTime = now;
        foreach (var c in typed)
        {
            if (!char.IsControl(c))
                _typeAhead += c;
        }
        if (_typeAhead.Length == 0)
            return;
        // The same letter again steps to the next entry that begins with it.
        var repeated = _typeAhead.Length > 1 && _typeAhead.All(c => char.ToUpperInvariant(c) == char.ToUpperInvariant(_typeAhead[0]));
        var index = repeated
            ? _model.FindByPrefix(_typeAhead[..1], List.CursorIndex)
            : _model.FindByPrefix(_typeAhead, List.CursorIndex - 1);
        if (index < 0 && repeated)
            index = _model.FindByPrefix(_typeAhead, List.CursorIndex - 1);
        if (index >= 0)
            List.MoveCursor(index);
    }

    private void GoToTyped(string typed)
    {
        string path;
        try
        {
            path = _model.Resolve(typed);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            ShowError($"\"{typed}\" is not a valid path.");
            return;
        }
        if (Directory.Exists(path))
        {
            if (Navigate(path))
                UISystem.For(Engine).SetFocus(NameField as UIElement ?? List);
            return;
        }
        var folder = Path.GetDirectoryName(path);
        if (File.Exists(path) && _model.Mode != FileDialogMode.SaveFile)
        {
            Finish([path]);
            return;
        }
        if (_model.Mode == FileDialogMode.SaveFile && folder is not null && Directory.Exists(folder))
        {
            Navigate(folder);
            NameField!.Text = Path.GetFileName(path);
            UISystem.For(Engine).SetFocus(NameField);
            return;
        }
        ShowError($"\"{path}\" does not exist.");
    }

    private void Activate(int index)
    {
        if ((uint)index >= (uint)_model.Entries.Count)
            return;
        var entry = _model.Entries[index];
        if (entry.IsFolder)
        {
            Navigate(entry.FullPath);
            return;
        }
        if (!List.IsSelected(index))
            List.Select(index);
        if (NameField is not null)
            NameField.Text = entry.Name;
        Accept();
    }

    private void Selected(int index)
    {
        var entry = _model.Entries[index];
        if (NameField is not null && !entry.IsFolder && List.SelectedIndices.Count == 1)
            NameField.Text = entry.Name;
        UpdateStatusForSelection();
    }

    private void UpdateStatusForSelection()
    {
        var files = List.SelectedIndices.Count(i => !_model.Entries[i].IsFolder);
        if (_model.Mode == FileDialogMode.OpenFiles && files > 1)
            ShowStatus(files + " files chosen", warn: false);
        else if (_confirmOverwrite is null)
            ShowStatus(IdleText, warn: false);
    }

    private void ShowList(string? select)
    {
        _typeAhead = ""; // letters typed in the last folder do not begin a name in this one
        List.Entries = _model.Entries;
        List.EmptyText = _model.Extensions.Count > 0 ? "No folders or " + _model.FilterText + " files here" : "This folder is empty";
        PathField.SetTextWithoutNotify(_model.Folder);
        ClearOverwrite();
        if (_model.Error is null)
            ShowStatus(IdleText, warn: false);
        if (select is not null && _model.IndexOf(select) is var i and >= 0)
            List.MoveCursor(i);
        else if (_model.Entries.Count > 0)
            List.PlaceCursor(0); // Enter or the arrows go on from the first entry
    }

    private void ClearOverwrite()
    {
        if (_confirmOverwrite is null)
            return;
        _confirmOverwrite = null;
        AcceptButton.Text = "Save";
        ShowStatus(IdleText, warn: false);
    }

    private string IdleText => _model.Mode == FileDialogMode.OpenFiles ? SeveralFilesHint : "";

    private void ShowError(string? message) => ShowStatus(message ?? "", warn: true);

    private void ShowStatus(string message, bool warn)
    {
        StatusLabel.Text = message;
        StatusLabel.Color = warn ? StatusLabel.Theme.Invalid : StatusLabel.Theme.TextMuted;
    }

    private void Finish(IReadOnlyList<string> paths)
    {
        Result = new FileDialogResult(false, paths);
        IsDone = true;
    }
}
