using System.Diagnostics;
using System.Runtime.InteropServices;
using Spectrascan.Desktop.Window;
using RKey = Raylib_cs.KeyboardKey;

namespace Spectrascan.Desktop.Tests;

/// <summary>Letter shortcuts follow the letters on the player's keys, whatever the keyboard layout.</summary>
public partial class KeyboardLettersTests
{
    /// <summary>What each American letter place gives, written as the 26 letters of a..z's places ('.' for no letter).</summary>
    private static char?[] Places(string s) => s.Select(c => c == '.' ? (char?)null : c).ToArray();

    public static TheoryData<string, string, (char letter, RKey key)[]> Layouts => new()
    {
        { "American", "abcdefghijklmnopqrstuvwxyz", [('a', RKey.A), ('z', RKey.Z), ('y', RKey.Y), ('q', RKey.Q)] },
        // German: Y and Z change places.
        { "German", "abcdefghijklmnopqrstuvwxzy", [('z', RKey.Y), ('y', RKey.Z), ('a', RKey.A), ('c', RKey.C), ('v', RKey.V)] },
        // French: A/Q and Z/W change places, M sits beside L and the M place gives a comma.
        { "French", "qbcdefghijkl.noparstuvzxyw", [('a', RKey.Q), ('q', RKey.A), ('z', RKey.W), ('w', RKey.Z), ('c', RKey.C), ('m', RKey.M)] },
        // No Latin letters at all: the American places, as desktop programs do.
        { "Russian", "..........................", [('a', RKey.A), ('z', RKey.Z), ('c', RKey.C)] },
        // A letter on two places cannot be told apart: the American places.
        { "a letter twice", "abcdefghijklmnopqrstuvwxya", [('a', RKey.A), ('z', RKey.Z), ('y', RKey.Y)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_letter_is_read_from_the_key_that_gives_it(string layout, string places, (char letter, RKey key)[] expected)
    {
        var map = KeyboardLetters.Map(Places(places));
        Assert.Equal(26, map.Length);
        foreach (var (letter, key) in expected) Assert.True(key == map[letter - 'a'], $"{layout}: '{letter}' should be {key}, is {map[letter - 'a']}");
        // No key gives two letters.
        var real = map.Where(k => k != RKey.Null).ToList();
        Assert.Equal(real.Count, real.Distinct().Count());
    }

    [Fact]
    public void The_game_windows_input_takes_its_letters_from_the_map()
    {
        using var input = new RaylibInput();
        Assert.Equal(RKey.Z, input.KeyOf(Engine.Key.Z));
        input.UseLetters(KeyboardLetters.Map(Places("abcdefghijklmnopqrstuvwxzy")));
        Assert.Equal(RKey.Y, input.KeyOf(Engine.Key.Z));
        Assert.Equal(RKey.Z, input.KeyOf(Engine.Key.Y));
        Assert.Equal(RKey.Enter, input.KeyOf(Engine.Key.Enter));
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>A display server of its own (its layout is changed, which must not touch the other tests' display).
    /// The connection has read the American layout first: a layout chosen while the game runs is seen too.</summary>
    [DisplayTheory]
    [InlineData("us", 'z', 'z')]
    [InlineData("de", 'y', 'z')]
    [InlineData("fr", 'w', 'z')]
    [InlineData("fr", 'q', 'a')]
    [InlineData("ru", 'z', null)]
    public void The_layout_is_read_from_the_display(string layout, char place, char? gives)
    {
        Assert.True(Tool("Xvfb") && Tool("setxkbmap"), "Xvfb and setxkbmap are installed with the virtual display");
        // The server picks a free display number and tells it.
        using var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 64x64x24 -nolisten tcp")
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        try
        {
            var line = server.StandardOutput.ReadLine();
            Assert.True(int.TryParse(line, out int number), $"Xvfb said '{line}'");
            string name = $":{number}";
            nint d = 0;
            for (int i = 0; i < 100 && d == 0; i++) { Thread.Sleep(50); d = XOpenDisplay(name); }
            Assert.NotEqual(0, d);
            try
            {
                void Choose(string l)
                {
                    using var set = Process.Start(new ProcessStartInfo("setxkbmap", $"-display {name} {l}") { RedirectStandardError = true })!;
                    set.WaitForExit(10_000);
                    Assert.Equal(0, set.ExitCode);
                }
                KeyboardLetters.Watch(d);
                Choose("us");
                Assert.Equal(place, KeyboardLetters.Read(d)![place - 'a']);
                Choose(layout);
                var letters = KeyboardLetters.Read(d);
                Assert.NotNull(letters);
                Assert.Equal(gives, letters[place - 'a'] is { } c ? char.ToLowerInvariant(c) : null);
            }
            finally { XCloseDisplay(d); }
        }
        finally
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
        }
    }

    private static bool Tool(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, name)));
}
