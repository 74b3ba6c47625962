/*
 * Runs the real install script through bash in a child process whose HOME is a throwaway folder,
 * then judges it by exit codes, output and the files it leaves. xUnit builds a new instance for
 * each test, so the constructor and Dispose give every test its own folder tree. Install finds the
 * script and hands it to Run, which sets up the child's environment and collects its output. The
 * icon test starts no process and looks at the drawn pixels directly.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Spectrascan.Desktop.Tests;

/// <summary>scripts/install.sh run for real, for a user whose home folder is a fresh temporary one.</summary>
public sealed class InstallScriptTests : IDisposable
{
    private readonly ITestOutputHelper output;

    // A space in the home folder's name: the launcher and the menu entry must quote their paths.
    private readonly string _root = Path.Combine(Path.GetTempPath(), "spectrascan-install-" + Guid.NewGuid().ToString("N")[..8]);
    private string Home => Path.Combine(_root, "home of a player");
    /// <summary>
    /// Lies beside Home, not inside it: the SDK's files would otherwise turn up in the search for
    /// leftovers after the uninstall.
    /// </summary>
    private string CliHome => Path.Combine(_root, "dotnet-cli");

    public InstallScriptTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(CliHome);
    }

    public void Dispose()
    {
        // A folder that is locked or already gone must not turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Repository
    {
        get
        {
            // Climbs from the folder of the test binaries; Parent is null at the file system's
            // root, which ends the loop and leads to the exception.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts", "install.sh"))) return d.FullName;
            throw new InvalidOperationException("the repository (scripts/install.sh) is not above " + AppContext.BaseDirectory);
        }
    }

    private (int code, string stdout, string stderr) Run(string program, params string[] args)
    {
        // Starting in "/" means the script has to find its own files without help from the current
        // folder.
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        // ArgumentList passes each argument whole, so the spaces in the home folder's name need no
        // quoting here.
        foreach (var a in args) start.ArgumentList.Add(a);
        // The build still finds the machine's package cache; the SDK's own first-run files go elsewhere.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        start.Environment["HOME"] = Home;
        start.Environment["NUGET_PACKAGES"] = packages;
        start.Environment["DOTNET_CLI_HOME"] = CliHome;
        // Programs that follow the XDG convention prefer these two over HOME, so an inherited
        // value could lead the child out of the temporary home.
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_CONFIG_HOME");
        using var p = Process.Start(start)!;
        // Both pipes are drained at the same time and before the wait: a child that fills an
        // unread pipe blocks, and would then run into the timeout.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end in 300 s");
        }
        p.WaitForExit();
        output.WriteLine($"$ {program} {string.Join(' ', args)} -> {p.ExitCode}\n{o.Result}{e.Result}");
        return (p.ExitCode, o.Result, e.Result);
    }

    private (int code, string stdout, string stderr) Install(params string[] args)
        => Run("bash", [Path.Combine(Repository, "scripts", "install.sh"), .. args]);

    /// <summary>
    /// Gives the first match in PATH order, or null. Empty PATH entries are dropped because
    /// combining one with the name would look in the current folder.
    /// </summary>
    private static string? OnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Reads the size from the header: 8 bytes of signature, 4 of chunk length and 4 of chunk type
    /// put the width at 16 and the height at 20, both big-endian. The length check keeps both reads
    /// inside the array.
    /// </summary>
    private static (int width, int height) PngSize(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.True(bytes.Length > 24 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', file + " is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void Install_starts_the_launcher_validates_the_menu_entry_and_uninstall_leaves_nothing()
    {
        string launcher = Path.Combine(Home, ".local", "bin", "spectrascan");
        string entry = Path.Combine(Home, ".local", "share", "applications", "spectrascan.desktop");
        for (int round = 1; round <= 2; round++) // the second install replaces the first
        {
            var (code, _, _) = Install();
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(Home, ".local", "lib", "spectrascan", "spectrascan")));

            var (vcode, version, _) = Run(launcher, "--version");
            Assert.Equal(0, vcode);
            Assert.Equal("spectrascan " + AppIcon.Version, version.Trim());
            Assert.Matches(@"^spectrascan \d+\.\d+\.\d+$", version.Trim());

            // Cuts at the first '=' only, so a value may hold more of them. Lines without one,
            // such as the group header, are skipped, and a key given twice makes ToDictionary
            // throw.
            var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal("Application", keys["Type"]);
            Assert.Equal("Spectrascan", keys["Name"]);
            Assert.Equal("\"" + launcher + "\"", keys["Exec"]);
            Assert.Equal("spectrascan", keys["Icon"]);
            foreach (int size in AppIcon.Sizes)
                Assert.Equal((size, size), PngSize(Path.Combine(Home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", "spectrascan.png")));
            if (OnPath("desktop-file-validate") is { } validate)
            {
                var (dcode, dout, derr) = Run(validate, entry);
                Assert.Equal(0, dcode);
                // Any message from the validator fails the test, even when its exit code is 0.
                Assert.Equal("", (dout + derr).Trim());
            }
            else output.WriteLine("desktop-file-validate is not installed: the entry was checked by its keys only");
        }

        var (ucode, _, _) = Install("--uninstall");
        Assert.Equal(0, ucode);
        // What is left is NuGet's own note of the build, which any build by this user writes.
        var left = Directory.EnumerateFileSystemEntries(Home, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Home, p))
            .Where(p => !(p is ".local" or ".local/share" || p.StartsWith(".local/share/NuGet", StringComparison.Ordinal)))
            .ToList();
        // Folders are listed as well as files, so even an empty .local/bin or .local/lib left
        // behind fails here.
        Assert.Empty(left);
    }

    [Fact]
    public void Another_programs_launcher_of_the_same_name_is_never_replaced_or_removed()
    {
        string launcher = Path.Combine(Home, ".local", "bin", "spectrascan");
        Directory.CreateDirectory(Path.GetDirectoryName(launcher)!);
        File.WriteAllText(launcher, "#!/bin/sh\necho someone else's\n");
        var (code, _, stderr) = Install();
        Assert.NotEqual(0, code);
        Assert.Contains("not Spectrascan's launcher", stderr);
        // The uninstall has to succeed and still leave the foreign launcher's text as it was.
        var (ucode, _, _) = Install("--uninstall");
        Assert.Equal(0, ucode);
        Assert.Equal("#!/bin/sh\necho someone else's\n", File.ReadAllText(launcher));
        Assert.False(Directory.Exists(Path.Combine(Home, ".local", "lib", "spectrascan")));
    }

    [Fact]
    public void The_icon_is_round_and_see_through_at_its_corners()
    {
        foreach (int size in new[] { 16, 48, 256 })
        {
            var icon = AppIcon.Draw(size);
            // A pixel takes four bytes with alpha last, so index 3 is the first pixel's alpha and
            // the final byte is the last pixel's.
            Assert.Equal(0, icon.Pixels[3]); // top-left corner
            Assert.Equal(0, icon.Pixels[^1]); // bottom-right corner
            // Row size/2, column size/2, times four bytes: for 16 that is (8 * 16 + 8) * 4 = 544,
            // with its alpha at 547.
            int middle = (size / 2 * size + size / 2) * 4;
            Assert.Equal(255, icon.Pixels[middle + 3]);
            Assert.True(icon.Pixels[middle] > 200, "the ghost is light in the middle");
        }
    }
}
