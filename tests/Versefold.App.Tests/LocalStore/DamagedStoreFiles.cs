using Versefold.App.Compose;
using Versefold.App.Storage.Local;

namespace Versefold.App.Tests.LocalStore;

/// <summary>
/// A store of many poems and the damaged copies of it that a disk or a crash leaves: pages zeroed or
/// overwritten with noise, the file cut at a page boundary or inside a page. Made once per test run.
/// </summary>
public static class DamagedStoreFiles
{
    private static readonly Lazy<byte[]> s_healthy = new(MakeHealthy);

    /// <summary>Every kind of damage, by name.</summary>
    public static IReadOnlyList<string> Kinds { get; } =
        ["page 8 zeroed", "pages 8-9 noise", "cut to 20000 bytes", "cut to one page", "cut to 18 pages"];

    /// <summary>The bytes of a sound store with 1000 poems (well over 18 pages).</summary>
    public static byte[] Healthy => s_healthy.Value;

    /// <summary>The bytes of the store damaged in the named way.</summary>
    public static byte[] Damaged(string kind)
    {
        byte[] bytes = (byte[])Healthy.Clone();
        const int page = StoreFileCheck.PageSize;
        switch (kind)
        {
            case "page 8 zeroed":
                Array.Clear(bytes, 8 * page, page);
                return bytes;
            case "pages 8-9 noise":
                new Random(89).NextBytes(bytes.AsSpan(8 * page, 2 * page));
                return bytes;
            case "cut to 20000 bytes":
                return bytes[..20_000];
            case "cut to one page":
                return bytes[..page];
            case "cut to 18 pages":
                return bytes[..(18 * page)];
            default:
                throw new ArgumentException(kind, nameof(kind));
        }
    }

    private static byte[] MakeHealthy()
    {
        string folder = Directory.CreateTempSubdirectory("versefold-healthy-").FullName;
        try
        {
            string path = Path.Combine(folder, "game.db");
            new LocalStoreFile(path).Use(db =>
            {
                var lyrics = db.GetCollection<LyricEntity>("lyrics");
                for (int i = 0; i < 1000; i++)
                {
                    lyrics.Insert(new LyricEntity { First5 = "古池や" + i, Middle7 = "蛙飛び込む", Last5 = "水の音", PartnerName = "", Date = "2019-05-01 12:34", TimeStamp = i });
                }

                return true;
            });
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length <= 19 * StoreFileCheck.PageSize)
            {
                throw new InvalidOperationException($"the healthy store is only {bytes.Length} bytes");
            }

            return bytes;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
