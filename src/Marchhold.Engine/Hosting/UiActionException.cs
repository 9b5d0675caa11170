namespace Marchhold.Engine.Hosting;

/// <summary>A scripted player action that a real player could not have done (the control is hidden, covered, disabled).</summary>
public sealed class UiActionException : InvalidOperationException
{
    public UiActionException(string message) : base(message) { }

    public UiActionException() { }

    public UiActionException(string message, Exception inner) : base(message, inner) { }
}
