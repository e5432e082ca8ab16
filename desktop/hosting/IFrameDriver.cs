namespace Versefold.Desktop.Hosting;

/// <summary>What the window runs once a frame: the engine, or a bare draw loop in tests.</summary>
internal interface IFrameDriver
{
    /// <summary>Wanted frames per second; 0 or less means the display's own rate (vertical sync).</summary>
    int TargetFrameRate { get; }

    /// <summary>The window, its drawing and its input exist now.</summary>
    void Attach(DesktopHost host);

    /// <summary>Runs one whole frame of <paramref name="deltaSeconds"/>.</summary>
    void Step(float deltaSeconds);

    /// <summary>The window is closing.</summary>
    void Detach(DesktopHost host);
}
