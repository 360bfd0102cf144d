/*
 * Turns a file's path and text into a list of import problems by matching patterns, without a
 * compiler. Layering.Check removes comments and literals, compares the namespace with the folder,
 * finds the file's own layer and passes each name found by Imports to Refusal, which answers with
 * a reason or null. One test runs this over the whole src tree. The others feed it small invented
 * files, so the rules are tested apart from the state of the tree.
 */
using System.Text.RegularExpressions;

namespace Emberdeep.Game.Tests.Core;

/// <summary>
/// Holds the direction of the code: the engine knows nothing of the game, the game knows nothing of its tools
/// or its host, and inside the game a folder imports only its own layer or lower ones. Reads the source, not
/// the assemblies, so a stray <c>using</c> fails here even when the compiler would accept it.
/// </summary>
public class LayeringTests
{
    [Fact]
    public void Every_source_file_imports_along_the_layers()
    {
        string src = Path.Combine(RepositoryRoot(), "src");
        var problems = new List<string>();
        int files = 0;
        foreach (string path in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Layering splits and compares paths on forward slashes, so Windows separators are
            // converted first.
            string relative = Path.GetRelativePath(src, path).Replace('\\', '/');
            // Build folders hold generated sources that do not follow the folder rules. The
            // slashes on both sides keep a folder whose name merely contains obj or bin in the
            // scan.
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
            {
                continue;
            }

            files++;
            problems.AddRange(Layering.Check(relative, File.ReadAllText(path)));
        }

        // Without a minimum count a wrong root or an over-eager filter would leave nothing to
        // check, and the test would pass on an empty list.
        Assert.True(files > 100, $"only {files} source files found under {src}");
        Assert.True(problems.Count == 0, "Imports against the layers:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Each case is a path, a source text and the name that must be reported, or null when nothing
    /// may be. The namespaces match their folders, so a namespace problem cannot add a second entry
    /// to a refused case.
    /// </summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        // Inside the game: the same layer, a lower one, the engine.
        { "Emberdeep.Game/Run/Wave.cs", "using Emberdeep.Game.Units;\nusing Emberdeep.Game.Control.AI;\nusing Emberdeep.Engine.Scene;\nnamespace Emberdeep.Game.Run;", null },
        { "Emberdeep.Game/Units/UnitAttack.cs", "using Emberdeep.Game.Actions;\nusing Emberdeep.Game.Skills;\nnamespace Emberdeep.Game.Units;", null },
        { "Emberdeep.Game/Content/GameScenes.cs", "using Emberdeep.Game.UI;\nusing Emberdeep.Game.Presentation.Floors;\nnamespace Emberdeep.Game.Content;", null },

        // The bridge may use presentation; nothing below presentation may use the bridge.
        { "Emberdeep.Game/Actions/Presentation/PlayParticleAction.cs", "using Emberdeep.Game.Presentation.Effects;\nnamespace Emberdeep.Game.Actions.Presentation;", null },
        { "Emberdeep.Game/Run/LevelManager.cs", "using Emberdeep.Game.Actions.Presentation;\nnamespace Emberdeep.Game.Run;", "Emberdeep.Game.Actions.Presentation" },
        { "Emberdeep.Game/Actions/DamageAction.cs", "using Emberdeep.Game.Presentation.Effects;\nnamespace Emberdeep.Game.Actions;", "Emberdeep.Game.Presentation.Effects" },

        // Upwards, in every spelling the compiler accepts.
        { "Emberdeep.Game/Core/GameRules.cs", "using Emberdeep.Game.Units;\nnamespace Emberdeep.Game.Core;", "Emberdeep.Game.Units" },
        { "Emberdeep.Game/Core/Pool.cs", "global using Emberdeep.Game.Actions;\nnamespace Emberdeep.Game.Core;", "Emberdeep.Game.Actions" },
        { "Emberdeep.Game/Units/UnitInput.cs", "using static Emberdeep.Game.Control.InputConfig;\nnamespace Emberdeep.Game.Units;", "Emberdeep.Game.Control.InputConfig" },
        { "Emberdeep.Game/Units/UnitLook.cs", "using Looks = Emberdeep.Game.Presentation.Looks;\nnamespace Emberdeep.Game.Units;", "Emberdeep.Game.Presentation.Looks" },
        { "Emberdeep.Game/Run/Level.cs", "namespace Emberdeep.Game.Run;\nclass L { Emberdeep.Game.UI.UIManager? m; }", "Emberdeep.Game.UI.UIManager" },
        { "Emberdeep.Game/Units/UnitTemplates.cs", "namespace Emberdeep.Game.Units;\nclass T { void B() => Content.Combat.CombatContent.Arm(); }", "Content.Combat.CombatContent.Arm" },

        // Comments and texts are not imports.
        { "Emberdeep.Game/Core/Messenger.cs", "namespace Emberdeep.Game.Core;\n// Run.Level listens for this.\nclass M { string s = \"Emberdeep.Game.UI.x\"; }", null },

        // Between projects.
        { "Emberdeep.Engine/Scene/SceneObject.cs", "using Emberdeep.Game.Core;\nnamespace Emberdeep.Engine.Scene;", "Emberdeep.Game.Core" },
        { "Emberdeep.Game/Run/Level.cs", "using Emberdeep.Tooling.Autoplay;\nnamespace Emberdeep.Game.Run;", "Emberdeep.Tooling.Autoplay" },
        { "Emberdeep.Game/Content/GameScenes.cs", "using Emberdeep.Desktop.UI;\nnamespace Emberdeep.Game.Content;", "Emberdeep.Desktop.UI" },
        { "Emberdeep.Tooling/Autoplay/HeroPilot.cs", "using Emberdeep.Game.Presentation.Looks;\nusing Emberdeep.Game.UI;\nnamespace Emberdeep.Tooling.Autoplay;", null },
        { "Emberdeep.Tooling/Autoplay/HeroPilot.cs", "using Emberdeep.Desktop.Hosting;\nnamespace Emberdeep.Tooling.Autoplay;", "Emberdeep.Desktop.Hosting" },
        { "Emberdeep.Desktop/Hosting/GameSession.cs", "using Emberdeep.Desktop.Tooling.Scenes;\nusing Emberdeep.Tooling.Autoplay;\nnamespace Emberdeep.Desktop.Hosting;", null },
        { "Emberdeep.Desktop/UI/UiHost.cs", "using Emberdeep.Desktop.Tooling;\nnamespace Emberdeep.Desktop.UI;", "Emberdeep.Desktop.Tooling" },
        { "Emberdeep.Desktop/Rendering/Renderer.cs", "using Emberdeep.Tooling.Autoplay;\nnamespace Emberdeep.Desktop.Rendering;", "Emberdeep.Tooling.Autoplay" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_import_is_refused_exactly_when_it_points_against_the_layers(string path, string source, string? refused)
    {
        var problems = Layering.Check(path, source);

        if (refused is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            // Exactly one problem is expected, so an import picked up by two of the patterns fails
            // here as well.
            string problem = Assert.Single(problems);
            Assert.StartsWith(path + ": ", problem, StringComparison.Ordinal);
            Assert.Contains(refused, problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first row has a namespace that differs from its folder, the second lies in a folder
    /// without a layer, and the third imports from such a folder. A new game folder therefore needs
    /// a row in s_gameLayers before files in it pass.
    /// </summary>
    [Theory]
    [InlineData("Emberdeep.Game/Run/Level.cs", "namespace Emberdeep.Game.Units;", "namespace")]
    [InlineData("Emberdeep.Game/Arena/Pit.cs", "namespace Emberdeep.Game.Arena;", "no layer")]
    [InlineData("Emberdeep.Game/Run/Level.cs", "using Emberdeep.Game.Arena;\nnamespace Emberdeep.Game.Run;", "no layer")]
    public void A_file_outside_its_folder_or_the_table_is_named(string path, string source, string expected)
    {
        string problem = Assert.Single(Layering.Check(path, source));
        Assert.StartsWith(path + ": ", problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds the solution file, so
    /// the result does not depend on the working directory or the depth of the build output. It
    /// throws when the root is reached without a match.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Emberdeep.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Emberdeep.sln not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The layer table and the reading of a file's imports.</summary>
internal static partial class Layering
{
    /// <summary>
    /// The closing dot matters: cutting this prefix off leaves a name that starts with the folder,
    /// so Emberdeep.Game.Units.Unit becomes Units.Unit, the form GameLayer expects.
    /// </summary>
    private const string GamePrefix = "Emberdeep.Game.";

    /// <summary>
    /// The game's folders, lowest first. A folder may import its own layer and lower ones. Skills sit with
    /// the combat model because units carry them; the services (ads, analytics) sit low because the run
    /// reports to them. The presentation actions are the one bridge from the combat model to presentation.
    /// </summary>
    private static readonly (string Folder, int Layer)[] s_gameLayers =
    [
        ("Core", 0),
        ("Services", 1),
        ("Units", 2), ("Actions", 2), ("Skills", 2),
        ("Economy", 3),
        ("Control", 4), ("Run", 4),
        ("Presentation", 5), ("UI", 5), ("Actions.Presentation", 5),
        ("Content", 6),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// s_gameLayers. Placed above it, FolderNames would loop over a null table and the class would
    /// fail to initialise.
    /// </summary>
    private static readonly string[] s_gameFolders = FolderNames();

    /// <summary>Every import of <paramref name="source"/> (a file at <paramref name="path"/> under src/) that breaks the order, one line each.</summary>
    public static List<string> Check(string path, string source)
    {
        var problems = new List<string>();
        // The path must be relative to src and begin with a project folder, because everything
        // before the first slash is taken as the project name.
        string project = path[..path.IndexOf('/', StringComparison.Ordinal)];
        // Emberdeep.Game/Run/Level.cs gives Emberdeep.Game.Run. GetDirectoryName may return the
        // platform's own separators, so they are made uniform before becoming dots.
        string folder = Path.GetDirectoryName(path)!.Replace('\\', '/').Replace('/', '.');
        string code = Strip(source);

        // Only the first namespace is compared, and a file that declares none, such as one with
        // top-level statements, passes this step.
        var declared = NamespaceLine().Match(code);
        if (declared.Success && declared.Groups[1].Value != folder)
        {
            problems.Add($"{path}: namespace {declared.Groups[1].Value} is not its folder {folder}");
        }

        int? ownLayer = null;
        if (project == "Emberdeep.Game")
        {
            ownLayer = folder.StartsWith(GamePrefix, StringComparison.Ordinal) ? GameLayer(folder[GamePrefix.Length..]) : null;
            // A file directly in the game's project folder lacks the dotted prefix and also ends
            // here. Returning early is necessary: comparing any layer with a null own layer yields
            // false, so every upward import would pass unnoticed.
            if (ownLayer is null)
            {
                problems.Add($"{path}: folder {folder} has no layer in the table");
                return problems;
            }
        }

        foreach (string import in Imports(code, project == "Emberdeep.Game"))
        {
            string? why = Refusal(project, path, ownLayer, import);
            if (why is not null)
            {
                problems.Add($"{path}: imports {import} ({why})");
            }
        }

        return problems;
    }

    /// <summary>
    /// Returns the reason an import is refused, or null when it is allowed. The project decides
    /// which rule applies; ownLayer is used only for the game, where Check has already made sure it
    /// is not null.
    /// </summary>
    private static string? Refusal(string project, string path, int? ownLayer, string import)
    {
        // These prefixes have no closing dot, so an import of a project's root namespace is
        // recognised too.
        bool game = import.StartsWith("Emberdeep.Game", StringComparison.Ordinal);
        bool tooling = import.StartsWith("Emberdeep.Tooling", StringComparison.Ordinal);
        bool desktop = import.StartsWith("Emberdeep.Desktop", StringComparison.Ordinal);
        switch (project)
        {
            case "Emberdeep.Engine":
                return game || tooling || desktop ? "the engine knows nothing of the game" : null;
            case "Emberdeep.Tooling":
                return desktop ? "tools run on the game, not on its host" : null;
            case "Emberdeep.Desktop":
                // Only the host's start-up wires the tools in; the renderer, views and devices never see them.
                bool wiring = path.StartsWith("Emberdeep.Desktop/Hosting/", StringComparison.Ordinal)
                    || path.StartsWith("Emberdeep.Desktop/Tooling/", StringComparison.Ordinal)
                    || path == "Emberdeep.Desktop/Program.cs";
                // The tools' wiring inside the desktop project counts as a tool as well.
                // Emberdeep.Desktop/UI/UiHost.cs may not import Emberdeep.Desktop.Tooling, while a
                // file under Hosting may.
                bool tool = tooling || import.StartsWith("Emberdeep.Desktop.Tooling", StringComparison.Ordinal);
                return tool && !wiring ? "the desktop's runtime does not use the tools" : null;
            case "Emberdeep.Game":
                if (tooling || desktop)
                {
                    return "the game knows nothing of its tools or its host";
                }

                // Names outside the game that reach this point, such as the engine or System, have
                // no layer and are allowed.
                if (!game)
                {
                    return null;
                }

                string target = import.StartsWith(GamePrefix, StringComparison.Ordinal) ? import[GamePrefix.Length..] : import;
                int? layer = GameLayer(target);
                if (layer is null)
                {
                    return "no layer in the table for it";
                }

                // An equal layer passes, so Units (2) may import Skills (2). Run (4) importing UI
                // (5) is refused as layer 5 above 4.
                return layer > ownLayer ? $"layer {layer} above this folder's {ownLayer}" : null;
            default:
                return null;
        }
    }

    /// <summary>The layer of the longest table folder that <paramref name="name"/> (a folder or a name inside the game, dotted) starts with.</summary>
    private static int? GameLayer(string name)
    {
        int? layer = null;
        int best = -1;
        for (int i = 0; i < s_gameLayers.Length; i++)
        {
            string folder = s_gameLayers[i].Folder;
            // The dot after the folder keeps a name like Runner from matching Run.
            bool inside = name == folder || name.StartsWith(folder + ".", StringComparison.Ordinal);
            // The longest match wins, whatever the order of the table.
            // Actions.Presentation.PlayParticleAction matches Actions (7 characters, layer 2) and
            // Actions.Presentation (20 characters, layer 5), and gets 5.
            if (inside && folder.Length > best)
            {
                best = folder.Length;
                layer = s_gameLayers[i].Layer;
            }
        }

        return layer;
    }

    /// <summary>
    /// Yields the targets of using directives first, then full names written in the body and, for
    /// the game, names relative to its namespace. Expects code that has been through Strip. Names
    /// are not made unique, so a forbidden one used twice is reported twice.
    /// </summary>
    private static IEnumerable<string> Imports(string code, bool insideGame)
    {
        foreach (Match using_ in UsingLine().Matches(code))
        {
            yield return using_.Groups[1].Value;
        }

        // The using lines are cut out so that their targets are not found again as qualified
        // names, and the namespace line so that a file's own namespace does not count as an
        // import.
        string body = UsingLine().Replace(NamespaceLine().Replace(code, string.Empty), string.Empty);
        foreach (Match qualified in QualifiedName().Matches(body))
        {
            yield return qualified.Value;
        }

        if (insideGame)
        {
            // Inside namespace Emberdeep.Game.X a name such as Run.Level resolves to the game's Run folder.
            foreach (Match relative in RelativeName().Matches(body))
            {
                // The pattern also finds ordinary member access such as Path.Combine; only names
                // whose first part is a game folder are kept. Content.Combat.CombatContent.Arm
                // gets the prefix in front and is then judged like a full name.
                if (Array.IndexOf(s_gameFolders, relative.Groups[1].Value) >= 0)
                {
                    yield return GamePrefix + relative.Value;
                }
            }
        }
    }

    /// <summary>The code without comments and string or character literals, so neither counts as an import.</summary>
    private static string Strip(string source) => Literal().Replace(source, m => m.Value[0] == '/' ? " " : "\"\"");

    /// <summary>
    /// Reduces the table to first segments, since RelativeName captures only the first part of a
    /// name. Actions.Presentation becomes Actions, which is already listed and is not added again.
    /// </summary>
    private static string[] FolderNames()
    {
        var names = new List<string>();
        foreach (var (folder, _) in s_gameLayers)
        {
            string top = folder.Split('.')[0];
            if (!names.Contains(top))
            {
                names.Add(top);
            }
        }

        return names.ToArray();
    }

    /// <summary>
    /// Captures only the target, past an optional global, static or alias. The semicolon must
    /// follow the name directly, so using statements and declarations such as "using var x = new
    /// Y();" do not match.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    /// <summary>
    /// Nothing is required after the name, so file-scoped and block namespaces both match.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// The lookbehind stops a match from starting in the middle of a longer name. The engine is not
    /// listed because no rule in Refusal rejects it.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])Emberdeep\.(?:Game|Tooling|Desktop)(?:\.\w+)+")]
    private static partial Regex QualifiedName();

    /// <summary>
    /// At least two capitalised parts are needed, so a lone type name is ignored. A full Emberdeep
    /// name matches from its first part, which is no folder, and so is not counted a second time.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])([A-Z]\w*)(?:\.[A-Z]\w*)+")]
    private static partial Regex RelativeName();

    /// <summary>
    /// Comments and literals share one pattern so that whichever starts first takes its whole text:
    /// a // inside a string goes with the string, and a quote inside a comment with the comment.
    /// Character literals are included so that a quoted quote mark does not open a string.
    /// Singleline lets a block comment span lines, while the line comment stops at the newline by
    /// its own class.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'", RegexOptions.Singleline)]
    private static partial Regex Literal();
}
