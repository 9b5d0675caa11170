global using static Marchhold.Cli.Tests.CliRun;

namespace Marchhold.Cli.Tests;

/// <summary>The tool run in-process as a player would type it: its exit code and both of its outputs.</summary>
internal static class CliRun
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
