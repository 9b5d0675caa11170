using Marchhold.Engine;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Ui;

/// <summary>The buttons an error panel offers.</summary>
[Flags]
public enum ErrorChoices
{
    Retry = 1,
    Accept = 2,
    Exit = 4,
}

/// <summary>
/// The online screens' error panel: a title, the backend's message (or the timeout's) and the buttons asked for, "Retry",
/// "Accept" and "Exit" ("Exit" closes the game). It must be answered: the back key does what "Accept" does where
/// it is offered, and nothing otherwise.
/// </summary>
public sealed class ErrorPanel
{
    public static class Names
    {
        public const string Panel = "ErrorPanel";
        public const string Title = "ErrorTitle";
        public const string Message = "ErrorMessage";
        public const string Retry = "ErrorRetryButton";
        public const string Accept = "ErrorAcceptButton";
        public const string Exit = "ErrorExitButton";
    }

    private readonly GameEngine _engine;
    private Action? _retry;
    private Action? _accept;

    public const string DefaultTitle = "Connection problem";

    private ErrorPanel(GameEngine engine, Modal root, Label title, Label message, Button retry, Button accept, Button exit)
    {
        _engine = engine;
        Root = root;
        Title = title;
        Message = message;
        RetryButton = retry;
        AcceptButton = accept;
        ExitButton = exit;
    }

    public Modal Root { get; }
    public Label Title { get; }
    public Label Message { get; }
    public Button RetryButton { get; }
    public Button AcceptButton { get; }
    public Button ExitButton { get; }
    public bool IsShown => Root.Visible;

    /// <summary>Builds the panel, hidden, over everything else of the parent.</summary>
    public static ErrorPanel Build(Widget parent, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(engine);
        var (root, card) = Theme.Dialog(parent, Names.Panel, 640, 320);
        var title = card.Add(Theme.Title(Names.Title, DefaultTitle, 34)).StretchX(18, 50);
        var message = card.Add(Theme.Text(Names.Message, "", 22)).StretchX(80, 130, 30, 30);
        var retry = card.Add(Theme.PrimaryButton(Names.Retry, "Retry", 24)).At(30, 236, 180, 56);
        var accept = card.Add(Theme.SecondaryButton(Names.Accept, "Accept", 24)).At(230, 236, 180, 56);
        var exit = card.Add(Theme.SecondaryButton(Names.Exit, "Exit", 24)).At(430, 236, 180, 56);
        var panel = new ErrorPanel(engine, root, title, message, retry, accept, exit);
        retry.OnClick += () => panel.Answer(panel._retry);
        accept.OnClick += () => panel.Answer(panel._accept);
        exit.OnClick += engine.RequestQuit;
        root.OnBack = () =>
        {
            if (panel.AcceptButton.Visible) panel.Answer(panel._accept);
        };
        return panel;
    }

    /// <summary>
    /// Shows the message with the buttons asked for, under the title given (most errors here are the connection's);
    /// a button's action runs after the panel is put away.
    /// </summary>
    public void Show(string message, ErrorChoices choices, Action? retry = null, Action? accept = null, string title = DefaultTitle)
    {
        Title.Text = title ?? DefaultTitle;
        Message.Text = message ?? "";
        _retry = retry;
        _accept = accept;
        RetryButton.Visible = (choices & ErrorChoices.Retry) != 0;
        AcceptButton.Visible = (choices & ErrorChoices.Accept) != 0;
        ExitButton.Visible = (choices & ErrorChoices.Exit) != 0;
        Root.Show();
    }

    public void Hide() => Root.Hide();

    private void Answer(Action? then)
    {
        Hide();
        then?.Invoke();
    }
}
