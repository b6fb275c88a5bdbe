/*
 * Tests the question about unsaved changes that comes before New, Load and closing the window. The
 * constructor leaves a changed, never saved session named Draft and an archive Other.zup to load.
 * Each test queues its replies and file choices first, because the dialogs take them while a
 * command runs, then calls Run and checks the title, the files and whether a quit was requested.
 */
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class SaveChangesQuestionTests : IDisposable
{
    private readonly EditorFixture _f = new();

    public SaveChangesQuestionTests()
    {
        // An archive to load, then a changed session that has none.
        _f.Do(_f.Main.OnButtonNewSession);
        CurrentSessionModel.Title = "Other";
        _f.ChooseFile(Other);
        _f.Do(() => _f.Main.OnButtonSaveAs());
        _f.Do(_f.Main.OnButtonNewSession);
        CurrentSessionModel.Title = "Draft";
        // Drops whatever the set-up asked, so that Asked[0] belongs to the command under test.
        _f.Asked.Clear();
    }

    private string Other => _f.UserFile("Other.zup");

    private string Draft => _f.UserFile("Draft.zup");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A title of "Draft" after New or Load means that the command was stopped. Closing never
    /// changes the title, so there the quit request tells the answers apart.
    /// </summary>
    [Theory]
    [InlineData("new", "Save", "NewSession1", true)]
    [InlineData("new", "Don't Save", "NewSession1", false)]
    [InlineData("new", "Cancel", "Draft", false)]
    [InlineData("load", "Save", "Other", true)]
    [InlineData("load", "Don't Save", "Other", false)]
    [InlineData("load", "Cancel", "Draft", false)]
    [InlineData("close", "Save", "Draft", true)]
    [InlineData("close", "Don't Save", "Draft", false)]
    [InlineData("close", "Cancel", "Draft", false)]
    public void Changes_are_asked_about_before_they_would_be_dropped(string command, string answer, string titleAfter, bool saved)
    {
        _f.Reply(answer);
        // Draft has no archive yet, so saving it opens a file dialog. For load with "Save" this
        // choice must be queued before Other, as the save runs before the load.
        if (answer == "Save")
            _f.ChooseFile(Draft);
        if (command == "load" && answer != "Cancel")
            _f.ChooseFile(Other);

        Run(command);

        Assert.Equal("Save changes to \"Draft\"?", _f.Asked[0]);
        // No queued answer may be left over: that would mean a dialog the test expected did not
        // appear.
        Assert.Equal(0, _f.PendingAnswers);
        Assert.Equal(titleAfter, CurrentSessionModel.Title);
        Assert.Equal(saved, File.Exists(Draft));
        Assert.Equal(command == "close" && answer != "Cancel", _f.Host.Engine.Application.IsQuitRequested);
    }

    [Theory]
    [InlineData("canceled Save As")]
    [InlineData("failed save")]
    public void A_save_that_does_not_happen_cancels_the_command(string how)
    {
        _f.Reply("Save");
        // Either way the "Save" reply does not lead to an archive. The staging path loses its
        // trailing slash because a file, not a folder, is to be put there.
        if (how == "canceled Save As")
        {
            _f.CancelDialog();
        }
        else
        {
            // A file where the save builds its staging folder makes the save fail.
            File.WriteAllText(SessionFileHandler.StagingFolder.TrimEnd('/'), "in the way");
            _f.ChooseFile(Draft);
        }

        // New uses up the queued "Save" and must stop when that fails. The session is then still
        // changed, so closing asks again and gets "Cancel".
        Run("new");
        Run("close", answer: "Cancel");

        Assert.Equal("Draft", CurrentSessionModel.Title);
        Assert.False(_f.Host.Engine.Application.IsQuitRequested);
        Assert.Equal(0, _f.PendingAnswers);
        if (how == "failed save")
            Assert.Equal("Could not save Draft.zup; the previous archive is unchanged.", _f.Main.StatusText);
    }

    [Fact]
    public void Nothing_is_asked_without_changes_since_the_last_save()
    {
        _f.ChooseFile(Draft);
        _f.Do(() => _f.Main.OnButtonSaveAs());
        _f.Asked.Clear();
        // No reply is queued, since no question is expected.
        Run("close");
        Assert.Empty(_f.Asked);
        Assert.True(_f.Host.Engine.Application.IsQuitRequested);
    }

    /// <summary>
    /// Queues the answer, if one is given, before the command that asks for it. Null means that the
    /// caller has queued its own or expects no question.
    /// </summary>
    private void Run(string command, string? answer = null)
    {
        if (answer is not null)
            _f.Reply(answer);
        switch (command)
        {
            case "new":
                _f.Do(_f.Main.OnButtonNewSession);
                break;
            case "load":
                _f.Do(_f.Main.OnButtonLoadSession);
                break;
            default:
                // The window's close button: asked between frames, answered in the next update.
                _f.Host.Engine.Application.RequestClose();
                _f.Host.RunFrames(2);
                break;
        }
    }
}
