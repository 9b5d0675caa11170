using System.CommandLine;

namespace Marchhold.Cli;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the tool with its output captured, as the tests call it.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = BuildRoot(output, error);
        var config = new InvocationConfiguration { Output = output, Error = error };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Words the tool does not understand are a usage error (2), never mistaken for a refused operation (1).
            foreach (var parseError in parsed.Errors)
                error.WriteLine(parseError.Message);
            return CliArgs.UsageError;
        }
        return parsed.Invoke(config);
    }

    public static RootCommand BuildRoot(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("marchhold: tools for Marchhold's saves, troops, armies, battles, benchmarks and server");
        // each command group adds itself here
        root.Subcommands.Add(ServerCommands.Create(output, error));
        BenchServerCommand.AddTo(root, output, error);
        root.Subcommands.Add(StatsCommand.Create(output, error));
        root.Subcommands.Add(ArmyCommands.Create(output, error));
        root.Subcommands.Add(BattleCommands.Create(output, error));
        BenchBattleCommand.AddTo(root, output, error);
        root.Subcommands.Add(SaveCommands.Create(output, error));
        foreach (var command in EconomyCommands.Create(output, error)) root.Subcommands.Add(command);
        root.Subcommands.Add(RecruitCommand.Create(output, error));
        root.Subcommands.Add(SoundCommands.Create(output, error));
        _ = output;
        _ = error;
        return root;
    }
}
