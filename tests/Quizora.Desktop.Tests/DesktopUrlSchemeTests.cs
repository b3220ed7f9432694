using System.Diagnostics;

namespace Quizora.Desktop.Tests;

/// <summary>The program as the desktop's handler of quizora:// links, in a user's folders made for each test.</summary>
public sealed class DesktopUrlSchemeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quizora-scheme-").FullName;
    /// <summary>
    /// Goes to the scheme through its constructor and to the xdg tools through XDG_DATA_HOME. Both
    /// have to get the same folder, or the tools would not see the entry that was written.
    /// </summary>
    private string DataHome => Path.Combine(_folder, "data-home");
    private string ConfigHome => Path.Combine(_folder, "config-home");
    private string EntryPath => Path.Combine(DataHome, "applications", "quizora.desktop");
    private string DefaultsPath => Path.Combine(ConfigHome, "mimeapps.list");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private DesktopUrlScheme Scheme(params string[] command) => new(command, "/opt/quizora/quizora-icon.png", DataHome, ConfigHome);

    /// <summary>
    /// Looks at the very path that Query starts, so a copy elsewhere on the PATH does not count.
    /// </summary>
    private static bool HasXdgMime => File.Exists("/usr/bin/xdg-mime");

    [Fact]
    public void The_entry_names_the_program_the_link_type_and_the_icon()
    {
        Scheme("/opt/quizora/Quizora", "--data-dir", "/home/p/.local/share/Quizora").Register();

        // The whole file is compared, with its order of keys and its final line break. The %u,
        // which the desktop replaces with the link, is added by Register and is not part of the
        // command. Line endings are normalised because the literal takes those of the source file.
        Assert.Equal("""
            [Desktop Entry]
            Type=Application
            Name=Quizora
            Comment=Answer quizzes, spin the wheel and earn rewards
            Exec=/opt/quizora/Quizora --data-dir /home/p/.local/share/Quizora %u
            Icon=/opt/quizora/quizora-icon.png
            Terminal=false
            NoDisplay=false
            Categories=Game;
            MimeType=x-scheme-handler/quizora;
            X-Quizora-UrlHandler=true

            """.ReplaceLineEndings("\n"), File.ReadAllText(EntryPath));
    }

    /// <summary>
    /// An Exec value is unescaped twice, first as a string and then as a quoted argument, so
    /// escapes are doubled. For $HOME the quoting gives \$HOME and the string rule makes it
    /// \\$HOME; the single backslash in a\b becomes two and then four. A percent sign is doubled
    /// because it would otherwise begin a field code, and an empty argument needs its quotes or it
    /// would vanish.
    /// </summary>
    public static TheoryData<string[], string> Commands => new()
    {
        { ["/usr/bin/dotnet", "/opt/quizora/Quizora.dll"], "/usr/bin/dotnet /opt/quizora/Quizora.dll" },
        { ["/opt/My Games/Quizora", "--data-dir", "/home/p/data"], "\"/opt/My Games/Quizora\" --data-dir /home/p/data" },
        { ["/opt/q/Quizora", "--data-dir", "/home/p/50% done"], "/opt/q/Quizora --data-dir \"/home/p/50%% done\"" },
        { ["/opt/q/Quizora", "--data-dir", "/home/p/$HOME"], "/opt/q/Quizora --data-dir \"/home/p/\\\\$HOME\"" },
        { ["/opt/q/Quizora", "--data-dir", "/home/p/a\\b"], "/opt/q/Quizora --data-dir \"/home/p/a\\\\\\\\b\"" },
        { ["/opt/q/Quizora", "--data-dir", "/home/p/\"x\""], "/opt/q/Quizora --data-dir \"/home/p/\\\\\"x\\\\\"\"" },
        { ["/opt/q/Quizora", "--data-dir", "/home/p/it's"], "/opt/q/Quizora --data-dir \"/home/p/it's\"" },
        { ["/opt/q/Quizora", ""], "/opt/q/Quizora \"\"" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_argument_is_quoted_as_desktop_entries_want(string[] command, string exec) =>
        Assert.Equal(exec, DesktopUrlScheme.ExecLine(command));

    [Fact]
    public void A_command_with_a_line_break_is_refused_rather_than_written_as_two_keys()
    {
        // Each line of an entry file is one key, so a raw line break would end Exec and let the
        // rest of the argument be read as a key of its own.
        var error = Assert.Throws<UrlSchemeException>(() => Scheme("/opt/q/Quizora", "--data-dir", "/tmp/x\nExec=/bin/evil").Register());

        Assert.StartsWith("The program's command holds a control character", error.Message);
        // The command is checked before anything is written, so a refusal leaves no file behind.
        Assert.False(File.Exists(EntryPath));
    }

    [SkippableFact]
    public void Registering_makes_it_the_default_and_registering_again_changes_nothing()
    {
        Skip.IfNot(HasXdgMime, "xdg-mime is not installed.");
        var scheme = Scheme("/opt/quizora/Quizora");

        var said = scheme.Register();
        // Both files are read between the two calls, so that the second Register can be compared
        // with the state the first one left.
        var entry = File.ReadAllText(EntryPath);
        var defaults = File.ReadAllText(DefaultsPath);
        scheme.Register();

        Assert.Equal($"Quizora handles quizora:// links: {EntryPath} is written and is the default for x-scheme-handler/quizora.", said);
        // Asks the real tool instead of reading the file, as its answer shows that the default is
        // recorded where xdg-mime looks it up.
        Assert.Equal("quizora.desktop", Query());
        Assert.Equal(entry, File.ReadAllText(EntryPath));
        Assert.Equal(defaults, File.ReadAllText(DefaultsPath));
        // The comparison above would also pass if the first call had written the line twice; this
        // rules that out.
        Assert.Single(File.ReadAllLines(DefaultsPath), l => l.StartsWith("x-scheme-handler/quizora=", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Unregistering_takes_away_only_our_entry_and_our_default()
    {
        Skip.IfNot(HasXdgMime, "xdg-mime is not installed.");
        Directory.CreateDirectory(ConfigHome);
        // The list starts with another handler for quizora links and with lines for other types,
        // which must survive both Register and Unregister.
        File.WriteAllText(DefaultsPath, "[Default Applications]\ntext/html=firefox.desktop\nx-scheme-handler/quizora=other.desktop;\n\n[Added Associations]\nimage/png=viewer.desktop;\n");
        var others = Path.Combine(DataHome, "applications", "viewer.desktop");
        var scheme = Scheme("/opt/quizora/Quizora");
        scheme.Register();
        // Written after Register because that call creates the applications folder; before it, the
        // write would fail.
        File.WriteAllText(others, "[Desktop Entry]\nType=Application\nName=Viewer\nExec=viewer %f\n");

        var said = scheme.Unregister();

        Assert.Equal($"Quizora no longer handles quizora:// links: {EntryPath} is removed.", said);
        Assert.False(File.Exists(EntryPath));
        Assert.True(File.Exists(others));
        var defaults = File.ReadAllText(DefaultsPath);
        Assert.DoesNotContain("quizora.desktop", defaults);
        Assert.Contains("text/html=firefox.desktop", defaults);
        Assert.Contains("image/png=viewer.desktop;", defaults);
        // A second call finds nothing to remove and says so, without throwing.
        Assert.Equal("Quizora was not the handler of quizora:// links: nothing was changed.", scheme.Unregister());
    }

    [Fact]
    public void An_entry_of_the_same_name_that_we_did_not_write_is_neither_replaced_nor_removed()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EntryPath)!);
        // This entry lacks the X-Quizora-UrlHandler key that Register writes, and it has to be
        // treated as somebody else's.
        const string theirs = "[Desktop Entry]\nType=Application\nName=My Quizora launcher\nExec=/home/p/bin/quizora-wrapper\n";
        File.WriteAllText(EntryPath, theirs);
        var scheme = Scheme("/opt/quizora/Quizora");

        var error = Assert.Throws<UrlSchemeException>(scheme.Register);
        // Unlike Register, Unregister does not throw on a foreign entry; it just leaves it there.
        scheme.Unregister();

        Assert.Equal($"{EntryPath} was not written by Quizora: it is left as it is, and quizora:// links are not registered.", error.Message);
        Assert.Equal(theirs, File.ReadAllText(EntryPath));
    }

    [SkippableFact]
    public async Task A_first_run_registers_once_per_data_folder_and_command_and_keeps_an_unregister()
    {
        Skip.IfNot(HasXdgMime, "xdg-mime is not installed.");
        var data = Directory.CreateDirectory(Path.Combine(_folder, "game-data")).FullName;
        var log = new List<string>();

        // Each start uses a new Scheme object, so what was already done must be remembered in the
        // data folder and not in memory.
        await Scheme("/opt/quizora/Quizora").RegisterOnFirstRunAsync(data, log.Add);
        // Stands for a user who removed the entry: the next start with the same command and data
        // folder must not bring it back.
        File.Delete(EntryPath);
        await Scheme("/opt/quizora/Quizora").RegisterOnFirstRunAsync(data, log.Add);
        Assert.False(File.Exists(EntryPath));

        // The program moved: its new path is registered.
        await Scheme("/opt/quizora-2/Quizora").RegisterOnFirstRunAsync(data, log.Add);
        Assert.Contains("Exec=/opt/quizora-2/Quizora %u", File.ReadAllText(EntryPath));
        // One line for the first registration and one for the moved program; the start in between
        // logged nothing.
        Assert.Equal(2, log.Count);

        var moved = Scheme("/opt/quizora-2/Quizora");
        moved.Unregister();
        // Remember marks this command as dealt with for the data folder, so the start that follows
        // respects the unregistering.
        moved.Remember(data);
        await moved.RegisterOnFirstRunAsync(data, log.Add);
        Assert.False(File.Exists(EntryPath));
    }

    [Fact]
    public async Task A_first_run_that_cannot_register_logs_one_sentence_and_does_not_try_at_every_start()
    {
        var data = Directory.CreateDirectory(Path.Combine(_folder, "game-data")).FullName;
        Directory.CreateDirectory(Path.GetDirectoryName(EntryPath)!);
        File.WriteAllText(EntryPath, "[Desktop Entry]\nName=Theirs\n");
        var log = new List<string>();

        await Scheme("/opt/quizora/Quizora").RegisterOnFirstRunAsync(data, log.Add);
        await Scheme("/opt/quizora/Quizora").RegisterOnFirstRunAsync(data, log.Add);

        // Two starts leave a single line, so a failed attempt is remembered like a successful one.
        // The error from Register is logged with a hint added, not thrown to the caller.
        Assert.Equal([$"{EntryPath} was not written by Quizora: it is left as it is, and quizora:// links are not registered. Start Quizora with --register-url-handler to try again."], log);
    }

    [SkippableFact]
    public void The_desktop_opens_a_quizora_link_with_the_registered_command_and_the_link_unchanged()
    {
        Skip.IfNot(HasXdgMime && File.Exists("/usr/bin/xdg-open"), "xdg-utils are not installed.");
        // A stand-in program that writes down the arguments it was started with.
        var recorder = Path.Combine(_folder, "record-args");
        var record = Path.Combine(_folder, "args.txt");
        // The script prints one argument per line, and the quoted $@ keeps each argument whole. It
        // writes to a .part file and renames it, so the record appears only when complete.
        File.WriteAllText(recorder, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > {record}.part && mv {record}.part {record}\n");
        File.SetUnixFileMode(recorder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Scheme(recorder, "--data-dir", "/home/p/data").Register();
        // The ampersand would split the command if a shell read the link unquoted on the way, so
        // it has to arrive as it is.
        const string link = "quizora://open?utm_source=referral&utm_content=ABC123";

        var open = new ProcessStartInfo("/usr/bin/xdg-open") { RedirectStandardOutput = true, RedirectStandardError = true };
        open.ArgumentList.Add(link);
        Environ(open);
        using (var process = Process.Start(open)!)
        {
            // xdg-open waits for the program it started, which has ended once it wrote the record.
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(60_000), "xdg-open did not end.");
            Assert.True(process.ExitCode == 0, error.Result);
        }

        Assert.Equal(["--data-dir", "/home/p/data", link], File.ReadAllLines(record));
    }

    private string Query()
    {
        var query = new ProcessStartInfo("/usr/bin/xdg-mime") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["query", "default", "x-scheme-handler/quizora"])
            query.ArgumentList.Add(arg);
        Environ(query);
        using var process = Process.Start(query)!;
        // The output is read to its end before the wait, as a process with a full pipe would not
        // exit.
        var answer = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return answer.Trim();
    }

    // The desktop's folders are this test's; a desktop name would send xdg-utils to that desktop's own tools.
    // xdg-open wants some DISPLAY, but its desktop probe (xprop) would connect to a real ":0", which may be
    // another suite's X server: one that ends with its last client ends then. A name without a colon is no
    // display at all, so the probe fails at once.
    private void Environ(ProcessStartInfo start)
    {
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        start.Environment["DISPLAY"] = "no-x-display";
        start.Environment.Remove("XDG_CURRENT_DESKTOP");
        start.Environment.Remove("DESKTOP_SESSION");
    }
}
