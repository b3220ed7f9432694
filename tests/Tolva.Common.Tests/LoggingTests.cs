using Quizora.Engine.Diagnostics;

namespace Tolva.Common.Tests;

public sealed class LoggingTests : FrameworkTest
{
    public static TheoryData<bool, bool, LogLevel, EngineLogLevel?, string> Routes => new()
    {
        // phone, verbose, level → engine level (null: dropped), text
        { false, false, LogLevel.Message, EngineLogLevel.Info, "hi" },
        { false, false, LogLevel.Info, EngineLogLevel.Info, "<color=cyan>hi</color>" },
        { false, false, LogLevel.ErrorEditorOnly, EngineLogLevel.Error, "hi" },
        { false, false, LogLevel.Warning, EngineLogLevel.Warning, "hi" },
        { false, false, LogLevel.Error, EngineLogLevel.Error, "hi" },
        { true, false, LogLevel.Message, null, "" },
        { true, false, LogLevel.Info, null, "" },
        { true, false, LogLevel.ErrorEditorOnly, EngineLogLevel.Warning, "hi" },
        { true, false, LogLevel.Warning, EngineLogLevel.Warning, "hi" },
        { true, false, LogLevel.Error, EngineLogLevel.Error, "hi" },
        { true, true, LogLevel.Message, EngineLogLevel.Info, "hi" },
        { true, true, LogLevel.Info, EngineLogLevel.Info, "<color=cyan>hi</color>" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Levels_route_by_platform_and_verbose_switch(bool phone, bool verbose, LogLevel level, EngineLogLevel? expected, string text)
    {
        TolvaPlatform.PhoneOverride = phone;
        Debug.EnableAllLogs = verbose;

        Debug.Log("hi", level);

        if (expected is null)
            Assert.Empty(Lines);
        else
            Assert.Equal([(expected.Value, text)], Lines);
    }

    [Fact]
    public void The_desktop_is_not_a_phone() => Assert.False(TolvaPlatform.IsPhone);

    [Fact]
    public void Muted_prefixes_and_the_off_switch_drop_lines()
    {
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
        TolvaCommon.GameConfig = """{"verboseLogs":true}""";
        Debug.Log("after", LogLevel.Message);

        Assert.Equal(["after"], Lines.Where(l => l.Level == EngineLogLevel.Info).Select(l => l.Text));
    }

    [Fact]
    public void The_log_file_gets_every_printed_line()
    {
        var path = Path.Combine(Path.GetTempPath(), "tolva-log-" + Guid.NewGuid().ToString("N"), LogFile.FileName);
        try
        {
            Debug.OpenLogFile(path);
            Debug.Log("one", LogLevel.Message);
            Debug.Log("two", LogLevel.Warning);
            Debug.CloseLogFile();

            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("info  one", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("warn  two", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
