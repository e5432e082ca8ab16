namespace Versefold.Desktop.Hosting;

/// <summary>Where the window is: its position and drawing-area size while windowed, and whether it is full screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);
