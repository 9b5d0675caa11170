using Marchhold.Engine.Ui;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// Tells the player what the save system had to do: a save that could not be read (where the old file was kept,
/// and whether the backup, the account's copy or a new record took its place), or saves that keep failing (a full
/// disk). Any screen builds it once and calls <see cref="ShowPending"/> as it opens; "OK" (or the back key) puts
/// it away. The start-up and the town show it.
/// </summary>
public sealed class SaveNoticePanel
{
    public static class Names
    {
        public const string Panel = "SaveNoticePanel";
        public const string Title = "SaveNoticeTitle";
        public const string Message = "SaveNoticeMessage";
        public const string Ok = "SaveNoticeOkButton";
    }

    private Action? _closed;

    private SaveNoticePanel(Modal root, Label title, Label message, Button ok)
    {
        Root = root;
        Title = title;
        Message = message;
        OkButton = ok;
    }

    public Modal Root { get; }
    public Label Title { get; }
    public Label Message { get; }
    public Button OkButton { get; }
    public bool IsShown => Root.Visible;

    /// <summary>Builds the panel, hidden, over everything else of the parent.</summary>
    public static SaveNoticePanel Build(Widget parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var (root, card) = Theme.Dialog(parent, Names.Panel, 720, 360);
        var title = card.Add(Theme.Title(Names.Title, "", 32)).StretchX(18, 50);
        var message = card.Add(Theme.Text(Names.Message, "", 22)).StretchX(78, 190, 34, 34);
        var ok = card.Add(Theme.PrimaryButton(Names.Ok, "OK", 24)).At(270, 284, 180, 56);
        var panel = new SaveNoticePanel(root, title, message, ok);
        ok.OnClick += panel.Close;
        root.OnBack = panel.Close;
        return panel;
    }

    /// <summary>
    /// Shows what the save system has to tell, if anything (the notice is taken, so it is told once); true when
    /// the panel is up. <paramref name="closed"/> runs once the player has put it away.
    /// </summary>
    public bool ShowPending(SaveSystem saves, Action? closed = null)
    {
        ArgumentNullException.ThrowIfNull(saves);
        if (saves.TakeLoadNotice() is { } notice)
        {
            Show(Texts(notice), closed);
            return true;
        }
        if (saves.LastSaveFailed)
        {
            Show(("Your progress is not being saved",
                "The game could not write its save file (is the disk full?). Your last saved progress is kept; "
                + "the game tries again at every change."), closed);
            return true;
        }
        return false;
    }

    /// <summary>The title and the message of a load notice.</summary>
    public static (string Title, string Message) Texts(SaveLoadNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        var kept = notice.KeptAsidePath is { } path
            ? "The unreadable file was kept as \"" + path + "\"."
            : "The unreadable file could not be moved and was left where it was.";
        var (title, instead) = notice.Outcome switch
        {
            SaveLoadOutcome.RestoredFromBackup => ("Your save was restored from its backup",
                "The last save could not be read, so the one before it was loaded: the most recent change may be missing."),
            SaveLoadOutcome.FromCloud => ("Your save was restored from your account",
                "The save on this device could not be read, so your account's copy was loaded."),
            _ => ("Your save could not be read",
                "Neither the save nor a copy of it could be read, so the game starts anew."),
        };
        return (title, instead + " " + kept);
    }

    private void Show((string Title, string Message) text, Action? closed)
    {
        Title.Text = text.Title;
        Message.Text = text.Message;
        _closed = closed;
        Root.Show();
    }

    private void Close()
    {
        Root.Hide();
        var then = _closed;
        _closed = null;
        then?.Invoke();
    }
}
