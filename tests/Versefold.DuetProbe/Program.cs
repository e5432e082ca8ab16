using System.Diagnostics;
using System.Text.Json;
using Versefold.App.Compose;
using Versefold.App.Duet;
using Versefold.App.Scenes;
using Versefold.App.Scenes.Duet;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI.Testing;

namespace Versefold.DuetProbe;

/// <summary>
/// One player of a duet, in a process of its own: boots the game headless in the given data folder,
/// presses the title's duet button, writes its lines when its turns come, and once the poem is complete
/// writes what it kept to the result file as JSON. Prints "matched" when a partner is found and "complete"
/// at the end. Arguments: data folder, server address, player name, result file, then the three lines.
/// VERSEFOLD_PROBE_WORD meets by that word (the title's 合言葉で詠む) instead of a stranger;
/// VERSEFOLD_PROBE_HOLD_TURN=3, 4 or 5 types that turn's line and never sends it (the turn clock does);
/// VERSEFOLD_PROBE_LEAVE=1 leaves once matched (もどる, then やめる), prints "left" and ends.
/// </summary>
internal static class Program
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private static int Main(string[] args)
    {
        if (args is ["round", ..])
        {
            return RoundProbe.Run(args);
        }

        if (args.Length != 7)
        {
            Console.Error.WriteLine("usage: Versefold.DuetProbe <data folder> <server> <player name> <result file> <first> <middle> <last>");
            return 2;
        }

        var (folder, server, name, result) = (args[0], args[1], args[2], args[3]);
        string[] lines = [args[4], args[5], args[6]];
        using var host = new HeadlessHost(dataPath: folder) { RethrowEngineExceptions = false };
        host.Engine.Settings.SetString(ServerAddress.SettingsKey, server);
        host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, name);
        GameScenes.Register(host.Engine);

        host.LoadScene(SceneNames.Boot);
        host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == SceneNames.Outgame, 600);
        var word = Environment.GetEnvironmentVariable("VERSEFOLD_PROBE_WORD");
        var held = int.TryParse(Environment.GetEnvironmentVariable("VERSEFOLD_PROBE_HOLD_TURN"), out var turn) ? turn : 0;
        var leave = Environment.GetEnvironmentVariable("VERSEFOLD_PROBE_LEAVE") == "1";
        host.Click(string.IsNullOrEmpty(word) ? "DuetButton" : FriendTitleButton.Name);
        host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == DuetScene.Name, 120);
        var window = host.Engine.FindObjectsOfType<MatchingWindow>(includeInactive: true).Single();
        if (!string.IsNullOrEmpty(word))
        {
            host.RunUntil(() => host.IsShown(DuetScene.SendButtonName), 120);
            host.TypeInto(DuetScene.InputName, word);
            host.Click(DuetScene.SendButtonName);
        }

        var typedHeld = false;

        var clock = Stopwatch.StartNew();
        var matched = false;
        while (window.State != MatchingUIState.Complete)
        {
            if (clock.Elapsed > Patience || host.Engine.Scenes.ActiveScene.Name != DuetScene.Name)
            {
                Console.Error.WriteLine($"the duet did not complete: state {window.State}, scene {host.Engine.Scenes.ActiveScene.Name}");
                return 1;
            }

            if (!matched && window.State >= MatchingUIState.Matched)
            {
                matched = true;
                Console.WriteLine("matched");
                if (leave)
                {
                    host.RunFrames(40);
                    host.Click(DuetScene.ReturnButtonName);
                    host.RunFrames(40);
                    host.Click(DuetScene.LeaveButtonName);
                    host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == SceneNames.Outgame, 600);
                    Console.WriteLine("left");
                    return 0;
                }
            }

            if (window.CanSend && host.IsShown(DuetScene.SendButtonName) && (int)window.State == held)
            {
                if (!typedHeld)
                {
                    typedHeld = true;
                    host.TypeInto(DuetScene.InputName, lines[held - (int)MatchingUIState.InputFirst]);
                }
            }
            else if (window.CanSend && host.IsShown(DuetScene.SendButtonName))
            {
                host.TypeInto(DuetScene.InputName, lines[(int)window.State - (int)MatchingUIState.InputFirst]);
                host.Click(DuetScene.SendButtonName);
            }

            host.RunFrame();
            Thread.Sleep(1);
        }

        // Read now: once the other player leaves, the room makes this one its master.
        var master = host.Engine.FindObjectsOfType<LyricSync>(includeInactive: true).Single().IsMasterClient;

        // The master's post and the partner's last message get a moment of real time to leave.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < TimeSpan.FromSeconds(1))
        {
            host.RunFrame();
            Thread.Sleep(5);
        }

        Engine.Current = host.Engine;
        var kept = LocalDBConnector.I.SelectAll<LyricEntity>() ?? [];
        File.WriteAllText(result, JsonSerializer.Serialize(new ProbeResult(master, kept.Select(p => new[] { p.First5, p.Middle7, p.Last5, p.PartnerName }).ToArray())));
        Console.WriteLine("complete");
        return 0;
    }
}
