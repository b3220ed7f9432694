using Quizora.Engine.Tests.Storage;

namespace Quizora.Engine.Tests.Devices;

/// <summary>A temporary folder standing in for "/", holding only the system files a test writes.</summary>
public sealed class FakeSystemRoot : IDisposable
{
    private readonly TempFolder _folder = new();

    public string Path => _folder.Path;

    /// <summary>Writes <paramref name="content"/> at a path like "etc/os-release" under the root.</summary>
    public FakeSystemRoot With(string relativePath, string content)
    {
        var path = System.IO.Path.Combine(_folder.Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return this;
    }

    /// <summary>A power supply folder, like /sys/class/power_supply/BAT0, with the given attribute files.</summary>
    public FakeSystemRoot WithPowerSupply(string name, params (string File, string Content)[] attributes)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(_folder.Path, "sys", "class", "power_supply", name));
        foreach (var (file, content) in attributes)
            With($"sys/class/power_supply/{name}/{file}", content + "\n");
        return this;
    }

    public void Dispose() => _folder.Dispose();
}
