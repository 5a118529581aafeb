/*
 * Checks how settings are read from a JSON file, from values set in code and from the environment,
 * and what is logged when they cannot be used. Most tests write a file into a temporary folder,
 * load it under a headless host and compare both the values returned and the host's log. Two
 * stages are kept apart: `LoadFile` rejects a file as a whole, while a value of the wrong type is
 * only noticed when a getter asks for it.
 */
using Engine.Hosting;
using Engine.Tests.Prefs;

namespace Engine.Tests.Platform;

public sealed class SettingsTests
{
    /// <summary>
    /// Each case holds the file's text, the read to make, the value expected from it and the exact
    /// warning. The read is a delegate because it must run after the file is loaded. A number out
    /// of range is not replaced by the default but moved to the nearest limit: 1e9 with a range of
    /// 0.5 to 60 gives 60, not 5. The line quotes the value as the file spells it, except for the
    /// API key, which it withholds.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?, string> WrongValues() => new()
    {
        { """{ "Window": { "Msaa": "yes" } }""", () => Settings.GetBool("Window.Msaa", true), true, "Setting \"Window.Msaa\": the value \"yes\" is not true or false; the default true is used." },
        { """{ "RemoteConfig": { "TimeoutSeconds": "soon" } }""", () => Settings.GetFloat("RemoteConfig.TimeoutSeconds", 5f), 5f, "Setting \"RemoteConfig.TimeoutSeconds\": the value \"soon\" is not a number; the default 5 is used." },
        { """{ "DataDir": 5 }""", () => Settings.GetString("DataDir"), null, "Setting \"DataDir\": the value 5 is not a text; the default none is used." },
        { """{ "Bench": { "Frames": 2.5 } }""", () => Settings.GetInt("Bench.Frames", 1000), 1000, "Setting \"Bench.Frames\": the value 2.5 is not a whole number; the default 1000 is used." },
        { """{ "Window": { "Msaa": [true] } }""", () => Settings.GetBool("Window.Msaa", true), true, "Setting \"Window.Msaa\": the value [true] is not true or false; the default true is used." },
        { """{ "RemoteConfig": { "TimeoutSeconds": 1e9 } }""", () => Settings.GetFloat("RemoteConfig.TimeoutSeconds", 5f, 0.5f, 60f), 60f, "Setting \"RemoteConfig.TimeoutSeconds\": the value 1e9 lies outside 0.5…60; 60 is used." },
        { """{ "Analytics": { "ApiKey": 918273 } }""", () => Settings.GetString("Analytics.ApiKey"), null, "Setting \"Analytics.ApiKey\": the value (a secret, not shown) is not a text; the default none is used." },
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void A_value_of_the_wrong_type_or_range_gets_one_line_naming_it_and_the_default_is_used(string file, Func<object?> read, object? expected, string line)
    {
        // Declared before the host, so it is disposed after it and the folder outlives the host.
        using var folder = new TempFolder();
        using var host = new HeadlessHost(dataFolder: folder.Path);
        var path = folder.File("settings.json");
        File.WriteAllText(path, file);
        // The file still loads, since its JSON is sound; the wrong type comes to light only in the
        // read.
        Assert.True(Settings.LoadFile(path));

        Assert.Equal(expected, read());
        // The second read must return the same value without logging again, as the list below
        // allows a single line.
        Assert.Equal(expected, read());

        Assert.Equal(["Warning: " + line], host.Log);
    }

    [Fact]
    public void Values_of_the_right_type_are_taken_also_as_text_from_the_environment_or_the_command_line()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(dataFolder: folder.Path);
        var path = folder.File("settings.json");
        File.WriteAllText(path, """{ "Window": { "Msaa": false }, "Bench": { "Frames": 12 }, "DataDir": "/tmp/x", "Ads": { "InitLatencySeconds": "0.25" } }""");
        Assert.True(Settings.LoadFile(path));
        // A value set in code arrives as text and must parse despite its capital letter, just as
        // the quoted "0.25" in the file is accepted as a number.
        Settings.Set("Window.QuickClicks", "False");

        Assert.False(Settings.GetBool("Window.Msaa", true));
        Assert.False(Settings.GetBool("Window.QuickClicks", true));
        Assert.Equal(12, Settings.GetInt("Bench.Frames", 1000));
        Assert.Equal("/tmp/x", Settings.GetString("DataDir"));
        Assert.Equal(0.25f, Settings.GetFloat("Ads.InitLatencySeconds", 0.5f));
        Assert.Empty(host.Log);
    }

    /// <summary>
    /// Names are compared without regard to case, so "window.msaa" repeats "Window.Msaa", and the
    /// message uses the spelling of the repeat. The 200 nested arrays are properly closed: it is
    /// their depth, not their syntax, that gets the file refused.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles() => new()
    {
        { """{"Window":{"Msaa":true,"Msaa":false}}""", "names the setting \"Window.Msaa\" more than once" },
        { """{"Window":{"Msaa":true},"window":{"msaa":false}}""", "names the setting \"window.msaa\" more than once" },
        { "[1, 2]", "is not a JSON object" },
        { "{\"a\":" + new string('[', 200) + new string(']', 200) + "}", "could not be read" },
        { "{\"a\": tru", "could not be read" },
        { "\uFEFF\0\u0001", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_settings_file_gets_one_line_and_the_defaults_stay(string text, string reason)
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(dataFolder: folder.Path);
        // The host fails a test on any undeclared error, so the expected one is announced first.
        host.ExpectError("using the defaults");
        var path = folder.File("settings.json");
        File.WriteAllText(path, text);

        Assert.False(Settings.LoadFile(path));

        // Nothing from a refused file may remain: the two cases with a repeated name end on false,
        // yet the default true is returned.
        Assert.True(Settings.GetBool("Window.Msaa", true));
        var line = Assert.Single(host.Log);
        Assert.StartsWith($"Error: Settings file '{path}' ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.EndsWith("using the defaults.", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_named_as_the_settings_file_is_said_to_be_a_folder()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(dataFolder: folder.Path);
        host.ExpectError("is a folder, not a file");

        Assert.False(Settings.LoadFile(folder.Path));

        Assert.Equal([$"Error: Settings file '{folder.Path}' is a folder, not a file; using the defaults."], host.Log);
    }

    /// <summary>
    /// "Bench.Level" is looked up as the product's prefix followed by BENCH_LEVEL, with the dot
    /// turned into an underscore. The variable without a prefix is set as well, to show that a
    /// product lacking a prefix reads nothing rather than falling back to the bare name.
    /// </summary>
    [Fact]
    public void The_environment_is_read_under_the_product_prefix_and_a_product_without_one_reads_none()
    {
        using var host = new HeadlessHost();
        var before = Application.Identity;
        Environment.SetEnvironmentVariable("SETTINGSPROBE_BENCH_LEVEL", "pool-02.json");
        Environment.SetEnvironmentVariable("BENCH_LEVEL", "pool-03.json");
        try
        {
            Application.Identity = new ProductIdentity("test.settings.probe", "SettingsProbe", "SETTINGSPROBE_");
            Assert.Equal("pool-02.json", Settings.GetString("Bench.Level"));
            Assert.EndsWith(Path.DirectorySeparatorChar + "SettingsProbe", Application.DefaultDataFolder(), StringComparison.Ordinal);

            Application.Identity = ProductIdentity.Unnamed;
            Assert.Null(Settings.GetString("Bench.Level"));
            Assert.Null(Settings.EnvironmentName("Bench.Level"));
        }
        finally
        {
            // The identity and the environment belong to the whole process, so they are put back
            // even when an assertion fails. Setting a variable to null removes it.
            Application.Identity = before;
            Environment.SetEnvironmentVariable("SETTINGSPROBE_BENCH_LEVEL", null);
            Environment.SetEnvironmentVariable("BENCH_LEVEL", null);
        }

        // The constructor itself refuses a folder name that leads out of its parent and a prefix
        // in lower case, so no identity with either can exist.
        Assert.Throws<ArgumentException>(() => new ProductIdentity("a.b", "../up", "A_"));
        Assert.Throws<ArgumentException>(() => new ProductIdentity("a.b", "Folder", "lower_"));
    }
}
