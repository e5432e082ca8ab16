using System.Text;
using Versefold.App.Compose.Mora;

// Reads lines (UTF-8) on standard input and prints, for each, its mora count and whether it is
// approximate ("approximate" or "exact"), tab-separated. "--kana-only" counts without MeCab;
// "--words" adds a third column with MeCab's words and readings, to see why a line is miscounted.
// "--kigo" reads poems instead (lines joined by "<br>") and prints the season words the game names in each.
if (args.Contains("--kigo"))
{
    using var kigoTagger = MecabTagger.TryOpen(out var failure);
    if (kigoTagger is null)
    {
        Console.Error.WriteLine($"MeCab is not used: {failure}");
    }

    var finder = new Versefold.App.Compose.Season.SeasonWordFinder(
        Versefold.App.Compose.Season.Saijiki.Load(Versefold.App.Compose.Season.Saijiki.ShippedPath), kigoTagger);
    using var poems = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8);
    using var named = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false));
    while (poems.ReadLine() is { } poem)
    {
        named.WriteLine(Versefold.App.Compose.Season.SeasonWordText.Of(finder.Find(poem)));
    }

    return;
}

var kanaOnly = args.Contains("--kana-only");
var showWords = args.Contains("--words");
using var tagger = showWords ? MecabTagger.TryOpen(out _) : null;
using var counter = kanaOnly ? new MoraCounter(null) : MoraCounter.Open();
if (!kanaOnly && !counter.ReadsKanji)
{
    Console.Error.WriteLine($"MeCab is not used: {counter.Failure}");
}

Console.InputEncoding = Encoding.UTF8;
using var input = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8);
using var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
while (input.ReadLine() is { } line)
{
    var count = counter.Count(line);
    output.Write(count.Count);
    output.Write('\t');
    output.Write(count.IsApproximate ? "approximate" : "exact");
    if (tagger is not null)
    {
        output.Write('\t');
        output.Write(string.Join(' ', tagger.Parse(line).Select(w => $"{w.Surface}/{w.Reading ?? "?"}")));
    }

    output.WriteLine();
}
