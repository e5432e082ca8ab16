namespace Versefold.Platform.Core.Rendering;

/// <summary>A straight (not premultiplied) RGBA colour; alpha already includes canvas-group alpha.</summary>
public readonly record struct DrawColor(byte R, byte G, byte B, byte A)
{
    public static DrawColor White => new(255, 255, 255, 255);

    public static DrawColor Black => new(0, 0, 0, 255);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static DrawColor FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
        {
            throw new ArgumentException($"Not a colour: {hex}", nameof(hex));
        }

        byte At(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new DrawColor(At(0), At(2), At(4), s.Length == 8 ? At(6) : (byte)255);
    }

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (0 to 1).</summary>
    public DrawColor WithAlphaFactor(float factor) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };
}
