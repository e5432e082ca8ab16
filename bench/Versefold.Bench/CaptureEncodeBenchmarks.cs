using BenchmarkDotNet.Attributes;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Bench;

/// <summary>Encoding one captured frame of the default window (540 × 960 RGBA) as PNG, into memory.</summary>
[MemoryDiagnoser]
public class CaptureEncodeBenchmarks
{
    private readonly MemoryStream _output = new(4 * 1024 * 1024);
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        // Paper with some ink: what a capture of the game looks like to the compressor.
        _frame = new byte[540 * 960 * 4];
        var random = new Random(7);
        for (var i = 0; i < _frame.Length; i += 4)
        {
            var ink = random.Next(12) == 0;
            _frame[i] = ink ? (byte)0x22 : (byte)0xF5;
            _frame[i + 1] = ink ? (byte)0x22 : (byte)0xEF;
            _frame[i + 2] = ink ? (byte)0x22 : (byte)0xE3;
            _frame[i + 3] = 0xFF;
        }
    }

    [Benchmark]
    public long EncodeFrame()
    {
        _output.SetLength(0);
        PngEncoder.Write(_output, _frame, 540, 960);
        return _output.Length;
    }
}
