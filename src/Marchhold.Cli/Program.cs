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
        return root.Parse(args).Invoke(config);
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
        _ = output;
        _ = error;
        return root;
    }
}
