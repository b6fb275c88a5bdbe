/*
 * Tests the file dialog's model without any user interface: listing, filtering, choice of folder,
 * path resolving, save names, prefix search and size texts. TempTree builds a real folder tree on
 * disk from a list of relative paths, and its indexer turns such a path into a full one for the
 * expectations. Tests on the tree build a model over it, with the tree's "home" folder as the
 * home, so results do not depend on the machine's own folders.
 */
using Sombrix.Platform.UI.Dialogs;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.UI.Dialogs;

/// <summary>A folder tree of its own under the temporary folder, deleted afterwards.</summary>
internal sealed class TempTree : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Entries ending in "/" become folders and the others files. Parent folders are created on the
    /// way, so "a2/inner.zup" works without a separate "a2/" entry.
    /// </summary>
    public TempTree(params string[] entries)
    {
        foreach (var e in entries)
        {
            var path = Path.Combine(Root, e.TrimEnd('/'));
            if (e.EndsWith('/'))
                Directory.CreateDirectory(path);
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The text is the entry's own path, which makes the files non-empty and tells them
                // apart.
                File.WriteAllText(path, e);
            }
        }
    }

    public string Root => _folder.Path;

    public string this[string relative] => Path.Combine(Root, relative);

    public void Dispose() => _folder.Dispose();
}

public class FileDialogModelTests
{
    /// <summary>
    /// Chosen for its awkward cases: numbers that sort differently as text, mixed case, names with
    /// a leading dot, and a file called "zup" that has no extension.
    /// </summary>
    private static readonly string[] s_tree =
    [
        "b/", "A10/", "a2/", ".hidden/", "x.ZUP", "y.zup", "z.txt", ".secret.zup", "Session 10.zup", "Session 2.zup", "zup",
        "a2/inner.zup", "home/",
    ];

    [Fact]
    public void The_listing_puts_folders_first_in_natural_order_and_leaves_out_hidden_entries_and_other_extensions()
    {
        using var tree = new TempTree(s_tree);
        var model = new FileDialogModel(FileDialogMode.OpenFile, tree.Root, ["zup"], tree["home"]);
        // Natural order compares 2 with 10 as numbers and ignores case, so "a2" comes before
        // "A10". The file "zup" is missing, because its name equals the extension but it has none.
        Assert.Equal(["a2", "A10", "b", "home", "Session 2.zup", "Session 10.zup", "x.ZUP", "y.zup"], model.Entries.Select(e => e.Name));
        Assert.Equal(["a2", "A10", "b", "home"], model.Entries.Where(e => e.IsFolder).Select(e => e.Name));

        // An empty extension list turns the extension filter off, but names with a leading dot
        // stay hidden.
        var all = new FileDialogModel(FileDialogMode.OpenFile, tree.Root, [], tree["home"]);
        Assert.Contains(all.Entries, e => e.Name == "z.txt");
        Assert.Contains(all.Entries, e => e.Name == "zup");
        Assert.DoesNotContain(all.Entries, e => e.Name.StartsWith('.'));
        Assert.Equal("All files", all.FilterText);
        // Extensions may be given as "mp3", ".ogg" or "*.wav"; the three forms end up the same.
        Assert.Equal("*.mp3, *.ogg, *.wav", new FileDialogModel(FileDialogMode.OpenFile, tree.Root, ["mp3", ".ogg", "*.wav"], tree["home"]).FilterText);
    }

    [Theory]
    [InlineData("a2", "a2")]
    [InlineData("missing/deeper/still", "")] // nearest existing folder
    [InlineData("x.ZUP", "")] // a file opens its folder
    [InlineData(null, "home")]
    public void The_dialog_opens_in_the_starting_folder_or_the_nearest_one_that_exists(string? start, string expected)
    {
        using var tree = new TempTree(s_tree);
        var model = new FileDialogModel(FileDialogMode.OpenFile, start is null ? null : tree[start], ["zup"], tree["home"]);
        // An empty expectation stands for the root of the tree.
        Assert.Equal(expected.Length == 0 ? tree.Root : tree[expected], model.Folder);
    }

    [Fact]
    public void It_moves_to_the_parent_home_and_typed_paths_and_stays_put_when_a_folder_cannot_be_shown()
    {
        using var tree = new TempTree(s_tree);
        var model = new FileDialogModel(FileDialogMode.OpenFile, tree["a2"], ["zup"], tree["home"]);
        // The listing belongs to the current folder and does not include files of the folders
        // around it.
        Assert.Equal(["inner.zup"], model.Entries.Select(e => e.Name));
        Assert.True(model.GoUp());
        Assert.Equal(tree.Root, model.Folder);
        Assert.True(model.GoHome());
        Assert.Equal(tree["home"], model.Folder);
        // The model is in "home" by now, and relative paths start from there: "home/../a2" is
        // "a2".
        Assert.Equal(tree["a2"], model.Resolve("../a2"));
        Assert.Equal(tree["home"], model.Resolve("~"));
        Assert.Equal(Path.Combine(tree["home"], "x"), model.Resolve("~/x"));
        Assert.Equal(tree["b"], model.Resolve(tree["b"]));

        // A failed move returns false, sets Error and keeps the old folder, so the dialog still
        // has something to show.
        Assert.False(model.GoTo(tree["nowhere"]));
        Assert.Contains("does not exist", model.Error);
        Assert.Equal(tree["home"], model.Folder);
        // A file is refused here, although as a starting path it opens its folder.
        Assert.False(model.GoTo(tree["x.ZUP"]));
    }

    /// <summary>
    /// An extension counts if it matches the filter regardless of case. ".txt" does not match, so
    /// "notes.txt" becomes "notes.txt.zup" and is not renamed to "notes.zup".
    /// </summary>
    [Theory]
    [InlineData("New Session", "New Session.zup")]
    [InlineData("backup.ZUP", "backup.ZUP")]
    [InlineData("notes.txt", "notes.txt.zup")]
    [InlineData("a2/inside", "a2/inside.zup")]
    [InlineData("  spaced  ", "spaced.zup")]
    public void A_save_answer_gets_the_filter_extension_when_it_has_none(string typed, string expected)
    {
        using var tree = new TempTree(s_tree);
        var model = new FileDialogModel(FileDialogMode.SaveFile, tree.Root, ["zup"], tree["home"]);
        Assert.Equal(tree[expected], model.SavePath(typed));
    }

    /// <summary>
    /// "a2" is refused as a folder by the name as typed; looking just for "a2.zup" would find
    /// nothing in the way.
    /// </summary>
    [Theory]
    [InlineData("", "Type a name")]
    [InlineData("a2", "is a folder")]
    [InlineData("missing/name", "does not exist")]
    public void A_save_answer_that_cannot_be_used_says_why(string typed, string reason)
    {
        using var tree = new TempTree(s_tree);
        var model = new FileDialogModel(FileDialogMode.SaveFile, tree.Root, ["zup"], tree["home"]);
        Assert.Null(model.SavePath(typed));
        Assert.Contains(reason, model.Error);
    }

    [Fact]
    public void Typed_letters_find_the_next_entry_that_begins_with_them_wrapping_around()
    {
        using var tree = new TempTree(s_tree);
        var model = new FileDialogModel(FileDialogMode.OpenFile, tree.Root, ["zup"], tree["home"]);
        // The search starts after the given index, so -1 begins at the top. "a2" is at 0 and "A10"
        // at 1; from 1 the search wraps around to 0.
        Assert.Equal(0, model.FindByPrefix("a", -1));
        Assert.Equal(1, model.FindByPrefix("a", 0));
        Assert.Equal(0, model.FindByPrefix("a", 1));
        // A prefix can be longer than one letter: "Session 2.zup" at 4 fails on the digit and
        // "Session 10.zup" at 5 matches.
        Assert.Equal(5, model.FindByPrefix("session 1", -1));
        Assert.Equal(-1, model.FindByPrefix("q", -1));
    }

    /// <summary>
    /// Units step by 1024: 12,700 / 1024 is 12.4 and shown as 12 KB, while 3,250,000 / 1024² is
    /// 3.099 and shown as 3.1 MB.
    /// </summary>
    [Theory]
    [InlineData(0, "0 bytes")]
    [InlineData(1, "1 byte")]
    [InlineData(532, "532 bytes")]
    [InlineData(12_700, "12 KB")]
    [InlineData(3_250_000, "3.1 MB")]
    public void Sizes_read_as_people_write_them(long bytes, string expected)
    {
        Assert.Equal(expected, FileDialogModel.FormatSize(bytes));
    }
}
