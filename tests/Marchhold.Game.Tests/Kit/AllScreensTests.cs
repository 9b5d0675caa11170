/*
 * Runs the same checks over lists the game itself supplies, so a newly registered screen or a new
 * fixture is covered without a change here. One theory source reads the scene names from a
 * registered game, the other reads the fixture table. Each case then builds its own game, opens
 * the screen, lets time run and inspects the log, the controls or the draw list. Two further tests
 * keep screen names in one place, one by reflection and one by searching the source text.
 */
using Marchhold.Engine.Ui;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Marchhold.Game.Tests;

/// <summary>Every screen the game registers opens on a fresh data folder and runs two seconds without an error.</summary>
public class AllScreensTests
{
    public static TheoryData<string> Screens()
    {
        using var game = new TestGame();
        game.RegisterScreens();
        var data = new TheoryData<string>();
        // This game serves only to list the names and is disposed before the cases run.
        foreach (var name in game.Engine.Scenes.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_opens_on_a_fresh_data_folder_and_runs_two_seconds_without_an_error(string screen)
    {
        using var game = new TestGame();
        game.RegisterScreens();
        Assert.True(game.Engine.Scenes.Load(screen), string.Join(Environment.NewLine, game.Log.ErrorLines));
        game.Host.RunSeconds(2);
        // Load succeeding is not enough: errors logged while the frames ran must fail the case
        // too.
        Assert.Equal([], game.Log.ErrorLines);
        Assert.NotNull(game.Engine.Scenes.Active);
    }

    /// <summary>
    /// A dialog shown on any screen leaves no control outside it to be pressed: a control made after it in the
    /// same parent would be drawn over it and answer through it. Played by a player past the first chapter and the
    /// tutorial, whose overlays would hide such a control.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_shown_dialog_covers_every_control_outside_it(string screen)
    {
        using var game = new TestGame();
        Marchhold.Game.Town.TownTutorial.Skip(game.Context.PlayerSession);
        game.OpenScreen(screen, d => d.CurrentChapter = 2);
        game.Host.RunSeconds(2);
        var ui = game.Engine.Scenes.Active!.Ui;
        // Offenders are gathered rather than asserted one by one, so a failure lists them all.
        var reachable = new List<string>();
        // The list is fixed before the loop, because showing a dialog may change the tree being
        // walked.
        foreach (var modal in ui.Descendants().OfType<Modal>().ToList())
        {
            // A dialog whose parent is hidden could not be seen even when shown, so it is passed
            // over.
            if (modal.Parent is not { } parent || !parent.VisibleInHierarchy) continue;
            // The earlier visibility is put back after the check, so one dialog does not cover
            // controls while the next is tested.
            var was = modal.Visible;
            modal.Show();
            foreach (var button in ui.Descendants().OfType<Button>())
            {
                // The host looks controls up by name, so unnamed buttons cannot be asked about;
                // those inside the dialog are meant to be pressed.
                if (button.Name.Length == 0 || !button.VisibleInHierarchy || button.IsSelfOrDescendantOf(modal)) continue;
                // Find may return another control with the same name, and CanPress would then
                // answer for that one; only an exact match counts.
                if (ReferenceEquals(game.Host.Find(button.Name), button) && game.Host.CanPress(button.Name))
                    reachable.Add($"{game.Active}: {button.Name} over {modal.Name}");
            }
            modal.Visible = was;
        }
        Assert.Equal([], reachable);
    }

    [Fact]
    public void Every_registered_screen_is_named_in_the_screen_names()
    {
        // IsLiteral keeps the constants only; battle screens get their names from a method, so
        // they are added separately.
        var named = typeof(ScreenNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).Concat(ScreenNames.Battles()).ToHashSet();
        using var game = new TestGame();
        game.RegisterScreens();
        Assert.All(game.Engine.Scenes.Names, n => Assert.Contains(n, named));
    }

    [Fact]
    public void No_code_outside_the_screen_names_writes_a_screen_name_as_a_literal()
    {
        // The tests run from a build output folder, so the search climbs until it meets the folder
        // holding the solution.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Marchhold.sln"))) root = root.Parent;
        Assert.NotNull(root);
        // Matches a quoted word of letters that starts with a capital and ends in Scene, with at
        // least one letter before that ending.
        var literal = new Regex("\"[A-Z][A-Za-z]*Scene\"", RegexOptions.CultureInvariant);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output is skipped, and so is the one file allowed to hold these literals.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || Path.GetFileName(file) == "ScreenNames.cs") continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                // Only lines that are wholly comments are skipped; a literal in a comment after
                // code still counts.
                if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                if (literal.IsMatch(lines[i])) found.Add($"{Path.GetRelativePath(root.FullName, file)}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.Equal([], found);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Every_set_up_opens_its_screen_without_an_error(string fixture)
    {
        using var game = new TestGame();
        var scene = game.OpenFixture(fixture);
        game.Host.RunSeconds(0.5f);
        // The fixture must end on the screen its table entry names, not merely on one that opens.
        Assert.Equal(ScreenFixtures.Find(fixture)!.Screen, scene.Name);
        Assert.Equal([], game.Log.ErrorLines);
    }

    public static TheoryData<string> Fixtures() => [.. ScreenFixtures.Table.Select(f => f.Name)];

    /// <summary>The pictures a screen draws that the game has none of (the window would draw a placeholder).</summary>
    private static List<string> MissingImages(TestGame game)
    {
        // Building the draw list by hand shows what would be drawn without needing a window.
        var list = new Marchhold.Engine.Rendering.DrawList();
        game.Engine.Scenes.Active!.Ui.BuildDrawList(list);
        // A picture drawn many times is reported once, and an image command without a key is
        // listed as (none).
        return [.. list.Commands.Where(c => c.Kind == Marchhold.Engine.Rendering.DrawKind.Image && !game.Engine.Images.Contains(c.ImageKey ?? ""))
            .Select(c => c.ImageKey ?? "(none)").Distinct()];
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_screen_asks_for_a_picture_that_does_not_exist(string screen)
    {
        using var game = new TestGame();
        game.RegisterScreens();
        game.Engine.Scenes.Load(screen);
        // A second of play lets pictures that appear after opening reach the draw list too.
        game.Host.RunSeconds(1);
        Assert.Equal([], MissingImages(game));
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void No_set_up_asks_for_a_picture_that_does_not_exist(string fixture)
    {
        using var game = new TestGame();
        game.OpenFixture(fixture);
        game.Host.RunSeconds(1);
        Assert.Equal([], MissingImages(game));
    }
}
