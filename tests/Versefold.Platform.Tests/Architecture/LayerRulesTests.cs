/*
 * Guards the architecture by reading project files and source text, not compiled assemblies.
 * FindRoot locates the repository, Offences scans a folder's C# files line by line with a regex,
 * and each test expects the hits left after its exemptions to be empty. Two kinds of rule are
 * kept: which layers may know of each other, and which files may touch the ambient Engine.Current.
 * As an empty result means success, one test feeds the patterns sample lines to show that they can
 * match.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Versefold.Platform.Tests.Architecture;

/// <summary>
/// The layers read from the sources themselves: project references and the namespaces each folder's
/// code names. Folder = project = layer; each may use only the layers below it.
/// </summary>
public sealed partial class LayerRulesTests
{
    /// <summary>
    /// Found once, when the class is first used. If the search throws, the tests that need it fail
    /// with a TypeInitializationException wrapping the real message.
    /// </summary>
    private static readonly string Root = FindRoot();

    // Namespaces that each layer's code lives in.
    private static readonly Dictionary<string, string[]> Namespaces = new()
    {
        ["app"] = ["Versefold.App", "Versefold.LyricList", "Kx.UI"],
        ["toolkit"] = ["Versefold.Toolkit"],
        ["desktop"] = ["Versefold.Desktop"],
        ["server"] = ["Versefold.Server"],
        ["platform"] = ["Versefold.Platform"],
    };

    /// <summary>
    /// Each row is a layer and the layers it must not use. Toolkit and desktop may use platform,
    /// since it is missing from their rows, while server may use none of the others. App has no row
    /// because nothing is forbidden to it. A new layer needs an entry in Namespaces as well, or the
    /// lookup by name throws.
    /// </summary>
    public static TheoryData<string, string[]> ForbiddenLayers => new()
    {
        { "platform", ["app", "toolkit", "desktop", "server"] },
        { "toolkit", ["app", "desktop", "server"] },
        { "desktop", ["app", "toolkit", "server"] },
        { "server", ["platform", "desktop", "toolkit", "app"] },
    };

    [Theory]
    [MemberData(nameof(ForbiddenLayers))]
    public void A_layer_neither_references_nor_names_the_layers_it_must_not_use(string layer, string[] forbidden)
    {
        // Single requires exactly one project file directly in the layer's folder.
        var project = Directory.GetFiles(Path.Combine(Root, layer), "*.csproj").Single();
        // Reduces each reference to the name of the folder holding the referenced project:
        // "../platform/X.csproj" seen from app resolves to the platform folder and gives
        // "platform", which can be compared with the layer names.
        var references = XDocument.Load(project).Descendants("ProjectReference")
            .Select(r => Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, (string)r.Attribute("Include")!)))!))
            .ToArray();
        Assert.Empty(references.Intersect(forbidden));

        var names = forbidden.SelectMany(f => Namespaces[f]).ToArray();
        Assert.Empty(Offences(layer, NamesAny(names)));
    }

    /// <summary>
    /// The layer test cannot catch these uses, because the engine and the modules all belong to the
    /// platform layer; hence a separate scan of platform/engine alone.
    /// </summary>
    [Fact]
    public void The_engine_core_knows_nothing_of_the_ui_tweens_physics_or_services_which_hook_into_its_frame()
    {
        var modules = NamesAny(["Versefold.Platform.UI", "Versefold.Platform.Tweening", "Versefold.Platform.Collision", "Versefold.Platform.Graph",
            "Versefold.Platform.Online", "Versefold.Platform.Ads", "Versefold.Platform.Share", "Versefold.Platform.Audio"]);
        Assert.Empty(Offences(Path.Combine("platform", "engine"), modules));
    }

    [Fact]
    public void Platform_and_desktop_code_reach_the_ambient_engine_only_in_the_conveniences_made_for_app_code()
    {
        // Each of these is a shortcut for app code inside a frame, on Engine.Current; the hosts enter their engine.
        string[] conveniences =
        [
            "platform/engine/core/Engine.cs", "platform/engine/core/Time.cs", "platform/engine/scene/Scenes.cs",
            "platform/engine/scene/SceneObject.cs", "platform/engine/logging/Log.cs", "platform/engine/layers/Layers.cs",
            "platform/engine/layers/LayerMask.cs", "platform/engine/settings/Settings.cs", "platform/engine/resources/Resources.cs",
            "platform/engine/hosting/HeadlessHost.cs", "platform/physics/Physics.cs", "platform/tween/Tween.cs",
            "platform/ui/UISceneObjects.cs", "platform/ui/Clipboard.cs", "platform/share/PlatformShare.cs", "platform/ads/MobileAds.cs",
            "desktop/hosting/EngineFrameDriver.cs",
        ];
        // One pattern serves both folders. An offence starts with its file path, so the part
        // before the first colon is compared with the list; the match is exact, and a file that is
        // moved or renamed loses its exemption until the list is updated.
        var ambient = AmbientEngine();
        var offences = Offences("platform", ambient).Concat(Offences("desktop", ambient))
            .Where(o => !conveniences.Contains(o.Split(':')[0]))
            .ToArray();
        Assert.Empty(offences);
    }

    [Fact]
    public void App_code_reaches_the_ambient_engine_only_at_start_up_and_in_the_flag_holders_of_its_frames()
    {
        // Program creates and enters the engine; the two holders keep the Parts' static flags per engine, read in frames.
        string[] allowed = ["app/Program.cs", "app/shell/UserDataHolder.cs", "app/shell/transitions/KxUISetting.cs"];
        var offences = Offences("app", AmbientEngine()).Where(o => !allowed.Contains(o.Split(':')[0])).ToArray();
        Assert.Empty(offences);

        // And only the start-up enters an engine.
        var entering = new Regex(@"^(?!\s*//).*\bEngine\.Current\s*=[^=]");
        // Distinct folds several assignments in one file into one entry. The comparison is with a
        // list, not with emptiness, so it also fails if Program.cs stops entering an engine. The
        // [^=] in the pattern keeps comparisons out: "Engine.Current == e" does not match.
        Assert.Equal(["app/Program.cs"], Offences("app", entering).Select(o => o.Split(':')[0]).Distinct());
    }

    [Fact]
    public void The_rules_see_a_breach_when_there_is_one()
    {
        Assert.Matches(NamesAny(["Versefold.App"]), "using Versefold.App.Shell;");
        Assert.Matches(NamesAny(["Versefold.App"]), "        var x = global::Versefold.App.Shell.UserDataHolder.PlayerName;");
        // After "Versefold.App" comes the letter "e", so the lookahead for a word character
        // rejects the longer name; in the sample before it, a dot follows and the match stands.
        Assert.DoesNotMatch(NamesAny(["Versefold.App"]), "using Versefold.AppendOnly;");
        Assert.DoesNotMatch(NamesAny(["Versefold.App"]), "    // Versefold.App calls this from its title");
        Assert.Matches(AmbientEngine(), "        var e = Engine.RequireCurrent();");
        Assert.Matches(AmbientEngine(), "        if (Engine.Current is { } e)");
    }

    /// <summary>
    /// Yields entries such as "platform/ui/Clipboard.cs:12: code", with paths relative to the root
    /// and line numbers from 1. It is an iterator: files are read only while the result is
    /// enumerated, and again on each new enumeration.
    /// </summary>
    private static IEnumerable<string> Offences(string folder, Regex rule)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every system, so that the exemption lists and the folder checks
            // below work on Windows as well.
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            // Build output holds generated sources that are not part of the layer's own code.
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
            {
                continue;
            }

            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (rule.IsMatch(lines[i]))
                {
                    yield return $"{relative}:{i + 1}: {lines[i].Trim()}";
                }
            }
        }
    }

    /// <summary>A code line (not a comment) that names one of <paramref name="namespaces"/>.</summary>
    private static Regex NamesAny(string[] namespaces) =>
        new($@"^(?!\s*//)(?!\s*\*).*(?<![\w.]){string.Join("|", namespaces.Select(n => "(" + Regex.Escape(n) + ")"))}(?![\w])", RegexOptions.Compiled);

    private static Regex AmbientEngine() => AmbientEngineRegex();

    /// <summary>
    /// The two lookaheads pass over lines that begin with // or *, which covers doc comments and
    /// the usual block comment lines. The word boundary after Current lets a longer name such as
    /// Engine.CurrentScene through, and RequireCurrent counts only when called with empty
    /// parentheses.
    /// </summary>
    [GeneratedRegex(@"^(?!\s*//)(?!\s*\*).*\bEngine\.(Current\b|RequireCurrent\(\))")]
    private static partial Regex AmbientEngineRegex();

    /// <summary>
    /// Climbs from the test binaries' folder until a directory contains the solution file. The
    /// parent of the topmost directory is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Versefold.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Versefold.sln) was not found above " + AppContext.BaseDirectory);
    }
}
