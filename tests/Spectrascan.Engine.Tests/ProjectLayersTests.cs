using System.Xml.Linq;

namespace Spectrascan.Engine.Tests;

/// <summary>
/// References between the game's projects point one way: the engine at the bottom, the game, the
/// speech and the devices on it, the desktop program on top of them all. A project that reaches up
/// or sideways fails here, before the two layers grow into each other.
/// </summary>
public class ProjectLayersTests
{
    private const string Engine = "Spectrascan.Engine", Game = "Spectrascan.Game", Speech = "Spectrascan.Speech",
        Devices = "Spectrascan.Devices.Desktop", Desktop = "Spectrascan.Desktop";

    /// <summary>What each project under src/ may reference of ours; null: anything (the program puts it all together).</summary>
    private static readonly Dictionary<string, string[]?> Allowed = new()
    {
        [Engine] = [],
        [Game] = [Engine],
        [Speech] = [Engine],
        [Devices] = [Engine],
        [Desktop] = null,
    };

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Spectrascan.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Spectrascan.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The projects of ours a project file names: project references, and assembly references to our own builds.</summary>
    internal static List<string> OurReferences(string projectFile)
    {
        var doc = XDocument.Load(projectFile);
        var names = new List<string>();
        foreach (var item in doc.Descendants().Where(e => e.Name.LocalName is "ProjectReference" or "Reference"))
        {
            string include = (string?)item.Attribute("Include") ?? "";
            string hint = item.Elements().FirstOrDefault(e => e.Name.LocalName == "HintPath")?.Value ?? "";
            string name = item.Name.LocalName == "ProjectReference"
                ? Path.GetFileNameWithoutExtension(include.Replace('\\', '/'))
                : Path.GetFileNameWithoutExtension((hint.Length > 0 ? hint : include).Replace('\\', '/').Split(',')[0]);
            if (item.Name.LocalName == "ProjectReference" || name.StartsWith("Spectrascan", StringComparison.OrdinalIgnoreCase)
                || name.Equals("spectrascan", StringComparison.OrdinalIgnoreCase))
                names.Add(name);
        }
        return names;
    }

    /// <summary>Every reference of a project that its layer forbids, as "project -> referenced".</summary>
    internal static List<string> Violations(string projectName, IEnumerable<string> references)
    {
        if (!Allowed.TryGetValue(projectName, out var allowed))
            return [$"{projectName} has no layer: say in {nameof(ProjectLayersTests)} what it may reference"];
        if (allowed == null) return [];
        return references.Where(r => !allowed.Contains(r, StringComparer.OrdinalIgnoreCase)).Select(r => $"{projectName} -> {r}").ToList();
    }

    [Fact]
    public void Every_project_references_only_the_layers_below_it()
    {
        var projects = Directory.GetFiles(Path.Combine(RepositoryRoot(), "src"), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .ToList();
        Assert.Equal(Allowed.Keys.Order(), projects.Select(Path.GetFileNameWithoutExtension).Order()!);
        var wrong = projects.SelectMany(p => Violations(Path.GetFileNameWithoutExtension(p), OurReferences(p))).ToList();
        Assert.True(wrong.Count == 0, "References against the layers: " + string.Join("; ", wrong));
    }

    [Fact]
    public void The_built_engine_uses_no_assembly_of_ours()
    {
        var ours = typeof(Log).Assembly.GetReferencedAssemblies()
            .Where(a => a.Name != null && a.Name.StartsWith("Spectrascan", StringComparison.OrdinalIgnoreCase)).Select(a => a.Name).ToList();
        Assert.Empty(ours);
    }

    public static TheoryData<string, string, bool> References => new()
    {
        { Engine, Game, false },
        { Game, Engine, true },
        { Game, Desktop, false },
        { Game, Devices, false },
        { Speech, Game, false },
        { Devices, Game, false },
        { Devices, Engine, true },
        { Desktop, Game, true },
        { Desktop, Devices, true },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void A_reference_from_a_project_file_is_judged_by_its_layer(string project, string referenced, bool fine)
    {
        // The same reading as for the real projects, on a project file written here: by project and by built assembly.
        string folder = Path.Combine(Path.GetTempPath(), "spectrascan-layers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, project + ".csproj");
            File.WriteAllText(file, $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <ItemGroup>
                    <PackageReference Include="StbImageSharp" Version="2.30.16" />
                    <ProjectReference Include="..\..\src\{referenced}\{referenced}.csproj" />
                  </ItemGroup>
                </Project>
                """);
            Assert.Equal([referenced], OurReferences(file));
            Assert.Equal(fine, Violations(project, OurReferences(file)).Count == 0);

            File.WriteAllText(file, $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <ItemGroup>
                    <Reference Include="{referenced}"><HintPath>..\build\{referenced}.dll</HintPath></Reference>
                  </ItemGroup>
                </Project>
                """);
            Assert.Equal(fine, Violations(project, OurReferences(file)).Count == 0);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_new_project_without_a_layer_is_named()
    {
        Assert.Contains("Spectrascan.Tools", Assert.Single(Violations("Spectrascan.Tools", [Engine])));
    }
}
