/*
 * Checks the engine's platform pieces: random draws, stored settings, resource keys, language
 * names, camera projection, and the services and systems a scene holds. The settings tests share
 * one pattern: a path from TempFile, often a file written there by hand, then a FileSettingsStore,
 * which reads the file and logs its complaint while being constructed. A second store on the same
 * path stands for a restart, because it can only know what reached the disk. The random tests use
 * fixed seeds, so their results repeat from run to run.
 */
using System.Globalization;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt64(), b.NextUInt64());
        Assert.NotEqual(new GameRandom(1).NextUInt64(), new GameRandom(2).NextUInt64());
    }

    [Fact]
    public void Ranges_follow_the_game_rules()
    {
        var r = new GameRandom(3);
        var ints = Enumerable.Range(0, 20000).Select(_ => r.Range(0, 3)).ToList();
        // The upper bound of a whole-number range is left out: Range(0, 3) gives 0, 1 and 2.
        // Comparing the sorted distinct values catches both a 3 that slips in and a value that is
        // never drawn.
        Assert.Equal([0, 1, 2], ints.Distinct().Order());
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 20000; i++)
        {
            float f = r.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            Assert.InRange(r.Value, 0f, 1f);
        }
    }

    [Fact]
    public void Float_draws_reach_both_ends()
    {
        var r = new GameRandom(9);
        bool sawZero = false, sawOne = false;
        // 2^24 + 1 distinct values: both ends come up in a long enough run.
        for (int i = 0; i < 60_000_000 && !(sawZero && sawOne); i++)
        {
            float v = r.Value;
            sawZero |= v == 0f;
            sawOne |= v == 1f;
        }
        Assert.True(sawZero && sawOne);
    }
}

public class SettingsTests
{
    /// <summary>
    /// The folder in the path is new for each call and is not created here. Tests that write a file
    /// by hand must create it first; otherwise the store has to.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "spectrascan-test-" + Guid.NewGuid().ToString("N"), "settings.json");

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var path = TempFile();
        var s = new FileSettingsStore(path);
        s.SetInt("IsFirst", 1);
        s.SetFloat("volume.speech", 0.25f);
        s.SetString("name", "é\"x");
        // No save was asked for, so these reads prove that the Set calls had already written the
        // file. The accented letter and the quote show that encoding and escaping survive the
        // trip.
        var again = new FileSettingsStore(path);
        Assert.Equal(1, again.GetInt("IsFirst"));
        Assert.Equal(0.25f, again.GetFloat("volume.speech"));
        Assert.Equal("é\"x", again.GetString("name"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"IsFirst\": 1, ")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001binary")]
    [InlineData("")]
    public void A_damaged_file_is_reported_kept_aside_and_replaced_by_defaults(string content)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var log = new Log();
        var s = new FileSettingsStore(path, log);
        // Nothing is salvaged from a damaged file: the first case holds a readable IsFirst of 1
        // before it breaks off, and still 0 comes back.
        Assert.Equal(0, s.GetInt("IsFirst"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        s.SetInt("IsFirst", 1);
        Assert.Equal(1, new FileSettingsStore(path).GetInt("IsFirst"));
    }

    /// <summary>
    /// The reader's reason quotes the damaged part of the file as it is, line breaks and control
    /// characters too: the warning went onto the terminal and into the log in two lines, with a DEL.
    /// </summary>
    [Fact]
    public void A_damaged_file_is_reported_in_one_printable_line()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"IsFirst\": 1, \"captions.on\": t\n\u007f\"x\"}");
        var log = new Log();
        _ = new FileSettingsStore(path, log);
        var warning = Assert.Single(log.Entries);
        // The line feed and the DEL each become a question mark, hence t??. The text includes the
        // JSON reader's own wording, so a change there also fails this test.
        Assert.Contains("is damaged ('t??\"x\"}' is an invalid JSON literal.", warning.Text);
        Assert.DoesNotContain(warning.Text, char.IsControl);
    }

    [Fact]
    public void A_setting_of_the_wrong_kind_reads_as_the_default()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Both values are valid JSON but unusable: one is text where a number is asked for, the
        // other a number far beyond what a float can hold.
        File.WriteAllText(path, "{\"IsFirst\": \"yes\", \"v\": 1e999}");
        var s = new FileSettingsStore(path);
        Assert.Equal(3, s.GetInt("IsFirst", 3));
        Assert.Equal(0.5f, s.GetFloat("v", 0.5f));
    }

    /// <summary>
    /// A string of half a surrogate pair is valid JSON that no text can hold: the game read it at its
    /// start and stopped there, at every start, until the file was removed by hand. Now that value
    /// reads as the default, the rest stays, and the file as it was is kept aside.
    /// </summary>
    [Fact]
    public void A_text_that_is_half_a_surrogate_pair_reads_as_the_default_and_the_file_is_kept_aside()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The doubled backslashes put the escapes themselves into the file, which stays plain
        // ASCII. The half pair appears only when the JSON text is unescaped: a high half alone,
        // then a low half followed by x.
        string content = "{\"hunt.pace\": \"\\ud800\", \"language\": \"\\udc00x\", \"IsFirst\": 1}";
        File.WriteAllText(path, content);
        var log = new Log();
        var s = new FileSettingsStore(path, log);
        Assert.Equal("Relaxed", s.GetString("hunt.pace", "Relaxed"));
        Assert.Equal("", s.GetString("language"));
        Assert.Equal(1, s.GetInt("IsFirst"));
        var warning = Assert.Single(log.Entries);
        Assert.Contains("holds a text that cannot be read for \"hunt.pace\", \"language\"; the default is used", warning.Text);
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        // Saving a setting rewrites the file without the unreadable texts, so the next start has
        // nothing to warn about.
        s.SetInt("IsFirst", 0);
        var again = new Log();
        Assert.Equal(0, new FileSettingsStore(path, again).GetInt("IsFirst"));
        Assert.Empty(again.Entries);
    }

    /// <summary>
    /// A key given twice (a line added by hand below the old one) takes its last value and is said in
    /// one warning; the other settings stay. It used to make the whole file count as damaged.
    /// </summary>
    [Theory]
    [InlineData("{\"language\": \"French\", \"IsFirst\": 1, \"language\": \"German\"}", "German")]
    [InlineData("{\"language\": \"French\", \"IsFirst\": 1, \"language\": null}", "none")]
    [InlineData("{\"language\": \"French\", \"IsFirst\": 1, \"language\": [1]}", "none")]
    [InlineData("{\"language\": [1], \"IsFirst\": 1, \"language\": \"German\"}", "German")]
    public void A_key_given_twice_takes_its_last_value_and_the_rest_stays(string content, string language)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var log = new Log();
        var s = new FileSettingsStore(path, log);
        // The last value wins even when it is unusable: with null or an array after French, the
        // caller's default comes back, not French. An unusable earlier value does not spoil a good
        // later one.
        Assert.Equal(language, s.GetString("language", "none"));
        Assert.Equal(1, s.GetInt("IsFirst"));
        Assert.False(File.Exists(path + ".damaged"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"language\" more than once; the last value of each is used", warning.Text);
        s.SetInt("captions.on", 0);
        Assert.Equal(language, new FileSettingsStore(path).GetString("language", "none"));
    }
}

public class ResourceTests
{
    /// <summary>
    /// The second and fourth keys would lead to the stored item if they were resolved as paths.
    /// They must miss, because a key is compared as it stands, with no handling of dots or
    /// backslashes.
    /// </summary>
    [Theory]
    [InlineData("speach/general/English", true)]
    [InlineData("speach/general/../general/English", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("speach\\general\\English", false)]
    [InlineData("", false)]
    public void Keys_match_exactly_and_never_reach_files(string key, bool found)
    {
        var res = new MemoryResources();
        res.Items["speach/general/English"] = Encoding.UTF8.GetBytes("boo");
        Assert.Equal(found, res.TryGetBytes(key, out _));
    }
}

public class LanguageTests
{
    /// <summary>
    /// The region does not matter for French, but Chinese is split by script: zh-CN is simplified,
    /// zh-TW and zh-Hant-HK are traditional. Bokmål and Croatian land on broader entries, and
    /// Swahili, which has no entry, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_desktop_language_maps_to_the_list(string culture, SystemLanguage expected)
        => Assert.Equal(expected, SystemLanguages.FromCulture(culture == "" ? CultureInfo.InvariantCulture : new CultureInfo(culture)));

    /// <summary>
    /// Case does not matter, and Unknown counts as a name. Digits are refused, although
    /// Enum.TryParse by itself would accept 14 as a number.
    /// </summary>
    [Theory]
    [InlineData("French", true)]
    [InlineData("french", true)]
    [InlineData("Unknown", true)]
    [InlineData("Klingon", false)]
    [InlineData("14", false)]
    [InlineData("", false)]
    public void Language_names_parse(string name, bool ok) => Assert.Equal(ok, SystemLanguages.TryParse(name, out _));

    [Fact]
    public void The_list_has_43_names_numbered_as_the_game_expects()
    {
        Assert.Equal(43, Enum.GetValues<SystemLanguage>().Length);
        Assert.Equal(10, (int)SystemLanguage.English);
        Assert.Equal(42, (int)SystemLanguage.Unknown);
    }
}

public class CameraTests
{
    [Fact]
    public void Projection_puts_points_ahead_in_the_middle_and_plus_x_to_the_right()
    {
        var scene = SceneFactory.New();
        scene.Screen.Width = 1280;
        scene.Screen.Height = 720;
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        // The camera still has its starting transform, at the origin and looking along plus z. A
        // point straight ahead lands at half of 1280 and half of 720, and Z carries the distance,
        // 5.
        var centre = cam.WorldToScreenPoint(new System.Numerics.Vector3(0, 0, 5));
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(5, centre.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new System.Numerics.Vector3(1, 0, 5)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new System.Numerics.Vector3(0, 1, 5)).Y > 360); // bottom-left origin
        // Turning 90 degrees about y swings the view from plus z to plus x, so a point on the x
        // axis is now in the middle.
        cam.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
        Assert.Equal(640, cam.WorldToScreenPoint(new System.Numerics.Vector3(5, 0, 0)).X, 2);
    }
}

public class PlatformServicesTests
{
    /// <summary>
    /// Names of PlatformServices properties, looked up by reflection below. A renamed property
    /// still compiles but fails the test, so this list must follow.
    /// </summary>
    public static TheoryData<string> Required => new() { "CameraRenderer", "Devices", "Cameras", "Pose", "CameraPermission", "DeviceOptions" };

    /// <summary>A service the host forgot is an error naming it, never a quiet stand-in (a flat capture in the window).</summary>
    [Theory]
    [MemberData(nameof(Required))]
    public void A_service_nobody_supplied_fails_with_its_name(string service)
    {
        var platform = new PlatformServices();
        var property = typeof(PlatformServices).GetProperty(service)!;
        var thrown = Assert.Throws<System.Reflection.TargetInvocationException>(() => property.GetValue(platform));
        var error = Assert.IsType<InvalidOperationException>(thrown.InnerException);
        Assert.Contains(service, error.Message);
    }

    [Fact]
    public void The_scene_owns_its_systems_one_each_and_keeps_them_across_reloads()
    {
        var scene = new Scene(new PlatformServices());
        int builds = 0;
        scene.Load(_ => builds++);
        var ui = InterfaceSystem.For(scene);
        var display = DisplaySettings.For(scene);
        var quit = scene.Systems.Quit;
        scene.RequestReload();
        scene.Step(0.02f);
        Assert.Equal(2, builds);
        Assert.Same(ui, InterfaceSystem.For(scene));
        Assert.Same(display, DisplaySettings.For(scene));
        Assert.Same(quit, scene.Systems.Quit);
        // Systems belong to the scene, not to the platform: a second scene on the same platform
        // gets its own.
        Assert.NotSame(ui, InterfaceSystem.For(new Scene(scene.Platform)));

        // The second call brings its own factory but gets the first list back. Asking for a system
        // of another type throws instead of replacing the one held.
        var own = scene.Systems.Game(_ => new List<int>());
        Assert.Same(own, scene.Systems.Game(_ => new List<int>()));
        Assert.Throws<InvalidOperationException>(() => scene.Systems.Game(_ => "another kind"));
    }

    [Fact]
    public void The_quit_request_says_whether_a_host_heard_it()
    {
        var quit = new QuitRequest();
        Assert.False(quit.Raise());
        int heard = 0;
        quit.Raised += () => heard++;
        // The first Raise had no listener and is not replayed to one that joins later, so the
        // count is 1 and not 2.
        Assert.True(quit.Raise());
        Assert.Equal(1, heard);
        Assert.True(quit.IsRequested);
    }
}
