namespace Quizora.Engine.Devices;

/// <summary>The display's density, which the window layer reads from the monitor the window is on.</summary>
public interface IScreenMetrics
{
    /// <summary>Dots per inch.</summary>
    float Dpi { get; }

    /// <summary>The desktop's content scale: 1 at 96 DPI, 2 on a typical high-density screen.</summary>
    float ScaleFactor { get; }
}
