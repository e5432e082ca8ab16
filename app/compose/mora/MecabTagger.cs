using System.Runtime.InteropServices;
using System.Text;

namespace Versefold.App.Compose.Mora;

/// <summary>
/// MeCab with the IPA dictionary, called through P/Invoke: splits a text into words with their
/// katakana readings. Not thread-safe: one tagger serves one thread (the game's main thread).
/// </summary>
public sealed class MecabTagger : IDisposable
{
    /// <summary>The library Debian's libmecab2 installs.</summary>
    public const string DefaultLibrary = "libmecab.so.2";

    /// <summary>Where Debian's mecab-ipadic-utf8 puts the dictionary.</summary>
    public const string DefaultDictionary = "/var/lib/mecab/dic/ipadic-utf8";

    private const string RcFile = "/etc/mecabrc";

    // Offsets in mecab_node_t on 64-bit platforms: next, surface, feature, length, stat.
    private const int NextOffset = 8;
    private const int SurfaceOffset = 48;
    private const int FeatureOffset = 56;
    private const int LengthOffset = 68;
    private const int StatOffset = 79;
    private const byte NormalNode = 0;
    private const byte UnknownNode = 1;

    // In the IPA dictionary's feature text the reading is the eighth field.
    private const int ReadingField = 7;

    private IntPtr _library;
    private readonly MecabDestroy _destroy;
    private readonly MecabSparseToNode2 _parse;
    private readonly List<MecabWord> _words = new();
    private IntPtr _tagger;
    private byte[] _buffer = new byte[256];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr MecabNew2([MarshalAs(UnmanagedType.LPUTF8Str)] string arguments);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MecabDestroy(IntPtr tagger);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr MecabSparseToNode2(IntPtr tagger, IntPtr text, UIntPtr length);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr MecabDictionaryInfo(IntPtr tagger);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr MecabStrError(IntPtr tagger);

    private MecabTagger(IntPtr library, IntPtr tagger, MecabDestroy destroy, MecabSparseToNode2 parse)
    {
        _library = library;
        _tagger = tagger;
        _destroy = destroy;
        _parse = parse;
    }

    ~MecabTagger() => Release();

    /// <summary>
    /// Loads MeCab and its UTF-8 IPA dictionary, or answers null and why when either is missing
    /// (the counter then falls back to the kana rules).
    /// </summary>
    public static MecabTagger? TryOpen(out string? failure, string library = DefaultLibrary, string dictionary = DefaultDictionary)
    {
        failure = null;
        if (!Environment.Is64BitProcess)
        {
            failure = "MeCab is only read in a 64-bit process";
            return null;
        }

        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            failure = $"{library} could not be loaded (install libmecab2)";
            return null;
        }

        try
        {
            var create = Export<MecabNew2>(handle, "mecab_new2");
            var destroy = Export<MecabDestroy>(handle, "mecab_destroy");
            var parse = Export<MecabSparseToNode2>(handle, "mecab_sparse_tonode2");
            var info = Export<MecabDictionaryInfo>(handle, "mecab_dictionary_info");
            if (create is null || destroy is null || parse is null || info is null)
            {
                failure = $"{library} lacks the MeCab functions";
                NativeLibrary.Free(handle);
                return null;
            }

            if (!Directory.Exists(dictionary))
            {
                failure = $"no MeCab dictionary at {dictionary} (install mecab-ipadic-utf8)";
                NativeLibrary.Free(handle);
                return null;
            }

            // Without a settings file MeCab refuses to start; an empty one does.
            var rc = File.Exists(RcFile) ? RcFile : "/dev/null";
            var tagger = create($"-r {rc} -d {dictionary}");
            if (tagger == IntPtr.Zero)
            {
                failure = $"MeCab did not open the dictionary at {dictionary}";
                NativeLibrary.Free(handle);
                return null;
            }

            var charset = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(info(tagger), 8)) ?? string.Empty;
            if (!charset.Replace("-", string.Empty, StringComparison.Ordinal).Equals("utf8", StringComparison.OrdinalIgnoreCase))
            {
                failure = $"the MeCab dictionary at {dictionary} is {charset}, not UTF-8";
                destroy(tagger);
                NativeLibrary.Free(handle);
                return null;
            }

            return new MecabTagger(handle, tagger, destroy, parse);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            failure = $"{library} could not be used: {e.Message}";
            NativeLibrary.Free(handle);
            return null;
        }
    }

    /// <summary>
    /// The words of a text in order, each with its surface and its katakana reading (null when the
    /// dictionary does not know the word). The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<MecabWord> Parse(string text)
    {
        ObjectDisposedException.ThrowIf(_tagger == IntPtr.Zero, this);
        _words.Clear();
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_buffer.Length < needed)
        {
            _buffer = new byte[Math.Max(needed, _buffer.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, _buffer);
        // Node surfaces point into the text, so it stays pinned until every node is read.
        var pin = GCHandle.Alloc(_buffer, GCHandleType.Pinned);
        try
        {
            var start = pin.AddrOfPinnedObject();
            var node = _parse(_tagger, start, (UIntPtr)length);
            for (; node != IntPtr.Zero; node = Marshal.ReadIntPtr(node, NextOffset))
            {
                var stat = Marshal.ReadByte(node, StatOffset);
                if (stat != NormalNode && stat != UnknownNode)
                {
                    continue; // the sentence's start and end
                }

                var surfacePointer = Marshal.ReadIntPtr(node, SurfaceOffset);
                var surfaceLength = (ushort)Marshal.ReadInt16(node, LengthOffset);
                var offset = (long)surfacePointer - (long)start;
                if (surfaceLength == 0 || offset < 0 || offset + surfaceLength > length)
                {
                    continue;
                }

                var surface = Encoding.UTF8.GetString(_buffer, (int)offset, surfaceLength);
                var feature = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(node, FeatureOffset));
                _words.Add(stat == UnknownNode ? new MecabWord(surface, null) : new MecabWord(surface, ReadingOf(feature), BaseFormOf(feature)));
            }
        }
        finally
        {
            pin.Free();
        }

        return _words;
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    // IPA dictionary features: part of speech (4), conjugation (2), base form, reading, pronunciation.
    private static string? BaseFormOf(string? feature)
    {
        var fields = feature?.Split(',');
        return fields is { Length: > 6 } && fields[6] != "*" ? fields[6] : null;
    }

    private static string? ReadingOf(string? feature)
    {
        if (feature is null)
        {
            return null;
        }

        var fields = feature.Split(',');
        return fields.Length > ReadingField && fields[ReadingField] != "*" ? fields[ReadingField] : null;
    }

    private static T? Export<T>(IntPtr library, string name)
        where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;

    private void Release()
    {
        var tagger = Interlocked.Exchange(ref _tagger, IntPtr.Zero);
        if (tagger != IntPtr.Zero)
        {
            _destroy(tagger);
        }

        var library = Interlocked.Exchange(ref _library, IntPtr.Zero);
        if (library != IntPtr.Zero)
        {
            NativeLibrary.Free(library);
        }
    }
}
