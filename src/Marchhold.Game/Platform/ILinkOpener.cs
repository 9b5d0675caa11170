namespace Marchhold.Game.Platform;

/// <summary>
/// The device's way of opening a link: a web address in the browser, a "mailto:" link in the mail program. Fire and
/// forget: false when the device could not even start the program.
/// </summary>
public interface ILinkOpener
{
    bool Open(string link);
}

/// <summary>A device with no browser or mail program (a headless run): the link is logged, nothing opens.</summary>
public sealed class LoggedLinkOpener(Marchhold.Engine.Core.ILog log) : ILinkOpener
{
    public bool Open(string link)
    {
        log.Info("No program here opens links; not opened: " + link);
        return false;
    }
}
