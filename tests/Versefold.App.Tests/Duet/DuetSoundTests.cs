/*
 * Checks that finding a partner plays the chime only on the device whose sound setting is on.
 * Sound is installed in both games but enabled for the master alone; then the two are matched and
 * run until both describe the roles. The master is watched for the chime during the whole wait,
 * while the partner is checked once at the end.
 */
using Versefold.App.Duet;
using Versefold.App.Shell.Sound;
using Versefold.App.Tests.Storage;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Tests.Duet;

/// <summary>The chime of a found partner: two games side by side, sound on in one of them only.</summary>
public sealed class DuetSoundTests
{
    [Fact]
    public async Task Finding_a_partner_chimes_where_sound_is_on_and_stays_silent_where_it_is_off()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        GameSounds.Install(master.Host.Engine);
        GameSounds.Install(partner.Host.Engine);
        // The partner's setting is left untouched, so its silence also covers the default.
        master.Host.Engine.Settings.SetInt(GameSounds.EnabledKey, 1);
        var both = new[] { master, partner };
        master.OpenDuet();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        partner.OpenDuet();
        // Once true it stays true: the chime may start and end before the role description comes,
        // so a single look at the end could miss it.
        var chimed = false;
        DuetGame.RunUntil(
            both,
            () =>
            {
                var sound = master.Host.Engine.FindFirstObjectOfType<SoundManager>();
                // IsPlaying is tested first, so the clip's name is read only from players that are
                // sounding.
                chimed |= sound != null && sound.seList.Any(p => p.IsPlaying && p.Clip!.Name == GameSounds.Chime);
                return master.Window.State == MatchingUIState.RoleDescription && partner.Window.State == MatchingUIState.RoleDescription;
            },
            "the role description");

        Assert.True(chimed, "no chime when the partner was found");
        // With sound off not even a SoundManager exists, which is stricter than finding one that
        // plays nothing.
        Assert.Null(partner.Host.Engine.FindFirstObjectOfType<SoundManager>());
    }
}
