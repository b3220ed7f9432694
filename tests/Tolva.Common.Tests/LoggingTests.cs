/*
 * Checks how Debug turns a message and its level into console and file output: routing by platform
 * and verbosity, muting, removal of markup, and the log file. The tests set static switches on
 * Debug and TolvaPlatform, log something, and compare Lines, which holds the level and text of
 * what was printed. Tests that read the log file close it first.
 */
using Quizora.Engine.Diagnostics;

namespace Tolva.Common.Tests;

public sealed class LoggingTests : FrameworkTest
{
    /// <summary>
    /// On a phone without verbose logs, Message and Info are dropped and ErrorEditorOnly is lowered
    /// to a warning, while on the desktop it is an error. Warning and Error keep their level in
    /// both places.
    /// </summary>
    public static TheoryData<bool, bool, LogLevel, EngineLogLevel?, string> Routes => new()
    {
        // phone, verbose, level → engine level (null: dropped), text
        { false, false, LogLevel.Message, EngineLogLevel.Info, "hi" },
        { false, false, LogLevel.Info, EngineLogLevel.Info, "hi" },
        { false, false, LogLevel.ErrorEditorOnly, EngineLogLevel.Error, "hi" },
        { false, false, LogLevel.Warning, EngineLogLevel.Warning, "hi" },
        { false, false, LogLevel.Error, EngineLogLevel.Error, "hi" },
        { true, false, LogLevel.Message, null, "" },
        { true, false, LogLevel.Info, null, "" },
        { true, false, LogLevel.ErrorEditorOnly, EngineLogLevel.Warning, "hi" },
        { true, false, LogLevel.Warning, EngineLogLevel.Warning, "hi" },
        { true, false, LogLevel.Error, EngineLogLevel.Error, "hi" },
        { true, true, LogLevel.Message, EngineLogLevel.Info, "hi" },
        { true, true, LogLevel.Info, EngineLogLevel.Info, "hi" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Levels_route_by_platform_and_verbose_switch(bool phone, bool verbose, LogLevel level, EngineLogLevel? expected, string text)
    {
        TolvaPlatform.PhoneOverride = phone;
        Debug.EnableAllLogs = verbose;

        Debug.Log("hi", level);

        // For a dropped level the row's text is not compared; nothing at all may be printed.
        if (expected is null)
            Assert.Empty(Lines);
        else
            Assert.Equal([(expected.Value, text)], Lines);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Bodies_are_logged_only_when_verbose_by_configuration_or_command_line(bool configured, bool commandLine, bool logged)
    {
        // Either switch is enough by itself; with both off the body must not appear.
        Debug.EnableAllLogs = configured;
        Debug.AlwaysVerbose = commandLine;

        Debug.LogBody("X - payload: ", "{\"UID\":\"u-1\"}");

        // The body follows the prefix directly, so any separator has to be part of the prefix.
        Assert.Equal(logged ? ["X - payload: {\"UID\":\"u-1\"}"] : [], Lines.Select(l => l.Text));
    }

    [Fact]
    public void Markup_is_stripped_from_the_console_and_the_file_but_other_angle_brackets_stay()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quizora-log-{Guid.NewGuid():N}.log");
        Debug.OpenLogFile(path);
        try
        {
            Debug.Log("<color=cyan>ServerSettings Initialized</color>", LogLevel.Message);
            Debug.Log("<b>5</b> <sprite index=0> sats <size=150%>big</size>, 3 < 4 and <tag>", LogLevel.Warning);
            // Closed before reading, so the check does not depend on when written lines reach the
            // disk.
            Debug.CloseLogFile();

            // Removing the sprite tag leaves the spaces on both sides of it, hence two spaces
            // after the 5. The lone "<" and the unknown <tag> stay.
            string[] expected = ["ServerSettings Initialized", "5  sats big, 3 < 4 and <tag>"];
            Assert.Equal(expected, Lines.Select(l => l.Text));
            var file = File.ReadAllLines(path);
            // Cuts off the start of a file line: it finds the second space, then skips 7
            // characters, which are that space and a six-character level column such as "info  "
            // or "warn  ".
            Assert.Equal(expected, file.Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 7)..]));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_desktop_is_not_a_phone() => Assert.False(TolvaPlatform.IsPhone);

    [Fact]
    public void Muted_prefixes_and_the_off_switch_drop_lines()
    {
        // Muting goes by the start of the text and beats the level: even an Error is dropped.
        Debug.mutedPrefixes.Add("T:Stats");
        Debug.Log("T:Stats - counted", LogLevel.Error);
        Debug.Log("T:Common - kept", LogLevel.Error);
        Debug.DisableAllLogs = true;
        Debug.Log("T:Common - dropped", LogLevel.Error);

        Assert.Equal(["T:Common - kept"], Lines.Select(l => l.Text));
        Assert.True(Debug.IsMuted("T:Stats - x"));
    }

    [Fact]
    public void A_verbose_configuration_turns_phone_messages_on_from_that_moment()
    {
        TolvaPlatform.PhoneOverride = true;
        Debug.Log("before", LogLevel.Message);
        // Assigning the configuration switches verbose logs on as a side effect. The message
        // logged before it stays dropped and is not printed later.
        TolvaCommon.GameConfig = """{"verboseLogs":true}""";
        Debug.Log("after", LogLevel.Message);

        Assert.Equal(["after"], Lines.Where(l => l.Level == EngineLogLevel.Info).Select(l => l.Text));
    }

    [Fact]
    public void The_log_file_gets_every_printed_line()
    {
        // The folder in this path is new, so OpenLogFile has to create it before it can write.
        var path = Path.Combine(Path.GetTempPath(), "tolva-log-" + Guid.NewGuid().ToString("N"), LogFile.FileName);
        try
        {
            Debug.OpenLogFile(path);
            Debug.Log("one", LogLevel.Message);
            Debug.Log("two", LogLevel.Warning);
            Debug.CloseLogFile();

            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // Only the end is compared, because more text stands before the level.
            Assert.EndsWith("info  one", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("warn  two", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
