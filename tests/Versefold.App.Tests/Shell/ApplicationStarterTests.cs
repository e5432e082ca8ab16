/*
 * Drives the start routine of ApplicationStarter in a headless game and checks what it leaves
 * behind: frame rate, ad client, player id, and the RemoteDBConnector whose existence shows that
 * the dependency wait is over. Each test registers two scenes, loads the starter's scene and steps
 * frames by hand; the wait then ends by an answer, by frame time or by a scene change. Tests of
 * the real check put it in place of ShellHost's prepared one before the scene loads, while others
 * hold ShellHost's check open and answer it themselves. Answers arrive in real time but frames do
 * not, so a test first waits for the answer and then steps a frame.
 */
using LogLevel = Versefold.Platform.Core.LogLevel;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Shell;

public sealed class ApplicationStarterTests
{
    private const string StarterScene = "Test.Starter";
    private const string OtherScene = "Test.Elsewhere";

    /// <summary>
    /// The second scene holds nothing but an empty object, so a connector found there comes from
    /// the starter and not from the scene itself.
    /// </summary>
    private static void Register(Engine engine)
    {
        engine.SceneCatalog.Register(StarterScene, _ => new SceneObject(nameof(ApplicationStarter)).AddComponent<ApplicationStarter>());
        engine.SceneCatalog.Register(OtherScene, _ => new SceneObject("Nothing"));
    }

    [Fact]
    public async Task Against_the_real_server_the_start_routine_sets_the_frame_rate_starts_the_ads_and_initializes_the_store_once()
    {
        await using var server = await LoopbackServer.StartAsync("versefold-starter-", rateLimit: true);
        using var shell = new ShellHost();
        Register(shell.Engine);
        // ShellHost's constructor has installed a check that is already answered. Putting the
        // default one back, before the scene loads, makes this start ask the server over HTTP.
        ApplicationStarter.UseDependencyCheck(shell.Engine, ApplicationStarter.DefaultDependencyCheck);
        shell.Engine.Settings.SetString(ServerAddress.SettingsKey, server.Address.ToString());

        shell.Host.LoadScene(StarterScene);
        shell.Host.RunFrame();
        Assert.Equal(ApplicationStarter.FrameRate, shell.Engine.TargetFrameRate);
        Assert.Equal(Versefold.App.Ads.AdIdentifiers.AppId, shell.Ads.AppId);

        // The answer ends the wait in the next frame, long before the time-out.
        AwaitAnswer(shell);
        // The answer is in, but the starter acts on it only within a frame, so the connector must
        // still be missing here.
        Assert.False(RemoteDBConnector.IsInstance);
        shell.Host.RunFrame();
        Assert.True(RemoteDBConnector.IsInstance);
        Assert.True(shell.Host.Log.Contains(LogLevel.Info, "dependencies resolved"));
        Assert.Equal(server.Address, TreeDatabase.For(shell.Engine).Address);

        // Six seconds run past the five-second time-out and a scene change follows. A wait still
        // alive after the answer would initialize a second time, which the Single below would
        // catch.
        shell.Host.RunSeconds(6);
        shell.Host.LoadScene(OtherScene);
        shell.Host.RunFrames(3);
        Assert.Single(shell.Engine.FindObjectsOfType<RemoteDBConnector>(includeInactive: true));
        Assert.Empty(shell.Host.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-an-id")]
    public void The_first_start_makes_an_anonymous_player_id_and_keeps_it_in_the_settings_file(string? stored)
    {
        using var shell = new ShellHost();
        Register(shell.Engine);
        // Null leaves the key missing altogether; the other two cases store a value that is no
        // valid id and must be replaced.
        if (stored is not null)
        {
            shell.Engine.Settings.SetString(PlayerIdentity.PlayerIdKey, stored);
        }

        shell.Host.LoadScene(StarterScene);
        shell.Host.RunFrame();

        var id = shell.Engine.Settings.GetString(PlayerIdentity.PlayerIdKey, "");
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second store opened on the same file proves that the id reached the disk and not just
        // memory; a missing key would give "unset" and fail.
        Assert.Equal(id, new SettingsStore(shell.Engine.Paths.SettingsFile, shell.Engine.Log).GetString(PlayerIdentity.PlayerIdKey, "unset"));

        // Later starts keep it.
        shell.Host.LoadScene(OtherScene);
        shell.Host.LoadScene(StarterScene);
        shell.Host.RunFrame();
        Assert.Equal(id, shell.Engine.Settings.GetString(PlayerIdentity.PlayerIdKey, ""));
    }

    [Theory]
    [InlineData("""{"status":"ok","service":"versefold","protocol":99}""", DependencyStatus.UnavailableWrongProtocolVersion)]
    [InlineData("""{"status":"ok","service":"another","protocol":1}""", DependencyStatus.UnavailableWrongService)]
    [InlineData(null, DependencyStatus.UnavailableNoAnswer)]
    public async Task A_failed_check_is_logged_with_its_code_and_start_up_goes_on(string? healthAnswer, DependencyStatus expected)
    {
        // Without a health answer there is no responder, and the address points to a port where
        // nothing listens.
        await using var responder = healthAnswer is null ? null : new HealthResponder(healthAnswer);
        var address = responder?.Address ?? HealthResponder.ClosedAddress();
        using var shell = new ShellHost();
        Register(shell.Engine);
        ApplicationStarter.UseDependencyCheck(shell.Engine, ApplicationStarter.DefaultDependencyCheck);
        shell.Engine.Settings.SetString(ServerAddress.SettingsKey, address.ToString());

        shell.Host.LoadScene(StarterScene);
        shell.Host.RunFrame();
        AwaitAnswer(shell);
        shell.Host.RunFrame();

        Assert.True(RemoteDBConnector.IsInstance);
        // Exactly one error is expected, holding both the name and the number of the status in the
        // form "Name (number)".
        var error = Assert.Single(shell.Host.Log.Messages(LogLevel.Error));
        Assert.Contains($"{expected} ({(int)expected})", error, StringComparison.Ordinal);
        Assert.Equal(address, TreeDatabase.For(shell.Engine).Address);
    }

    // Headless frames take no real time: wait for the answer itself, then step.
    private static void AwaitAnswer(ShellHost shell)
    {
        var starter = shell.Engine.FindFirstObjectOfType<ApplicationStarter>()!;
        // Polls for up to ten real seconds without stepping a frame, so the caller decides which
        // frame first sees the answer.
        Assert.True(SpinWait.SpinUntil(() => starter.DependencyCheckDone, TimeSpan.FromSeconds(10)), "the check did not answer");
    }

    /// <summary>
    /// Five seconds are 300 frames at the first step and 100 at the second, so a wait that counted
    /// frames instead of adding up their time would fail one of the cases.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void A_check_that_never_answers_ends_the_wait_after_five_seconds_of_frame_time(float step)
    {
        using var shell = new ShellHost(answerCheck: false, step: step);
        Register(shell.Engine);
        shell.Host.LoadScene(StarterScene);

        // Checks at about 4.8 and then 5.2 seconds. The margin of 0.2 on each side is 12 frames at
        // 1/60 and 4 at 1/20, enough to absorb rounding of the frame times.
        shell.Host.RunSeconds(ApplicationStarter.DependencyTimeOut - 0.2f);
        Assert.False(RemoteDBConnector.IsInstance);

        shell.Host.RunSeconds(0.4f);
        Assert.True(RemoteDBConnector.IsInstance);
        Assert.Empty(shell.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void With_time_scale_zero_only_the_answer_ends_the_wait()
    {
        using var shell = new ShellHost(answerCheck: false);
        Register(shell.Engine);
        shell.Host.LoadScene(StarterScene);
        Time.TimeScale = 0;

        // Four times the time-out passes in frames, yet at time scale zero none of it counts
        // towards the wait.
        shell.Host.RunSeconds(20);
        Assert.False(RemoteDBConnector.IsInstance);

        shell.Check.SetResult(DependencyStatus.Available);
        // The task source runs its continuations asynchronously, so SetResult can return before
        // the starter has noted the answer; waiting here closes that gap.
        AwaitAnswer(shell);
        shell.Host.RunFrame();
        Assert.True(RemoteDBConnector.IsInstance);
    }

    [Fact]
    public void Leaving_the_first_scene_early_still_initializes_the_store_before_the_next_scene_runs()
    {
        using var shell = new ShellHost(answerCheck: false);
        Register(shell.Engine);
        var address = HealthResponder.ClosedAddress();
        shell.Engine.Settings.SetString(ServerAddress.SettingsKey, address.ToString());
        shell.Host.LoadScene(StarterScene);
        // Ten frames at the default step are a sixth of a second, so the starter is still waiting
        // when its scene is left.
        shell.Host.RunFrames(10);

        shell.Host.LoadScene(OtherScene);
        // Loading the scene does not create the connector by itself; the first frame afterwards
        // does.
        Assert.False(RemoteDBConnector.IsInstance);
        shell.Host.RunFrame();
        Assert.True(RemoteDBConnector.IsInstance);
        Assert.Equal(address, TreeDatabase.For(shell.Engine).Address);

        // The answer arriving later changes nothing.
        shell.Check.SetResult(DependencyStatus.UnavailableNoAnswer);
        // These frames give the late answer its chance to create a second connector, which the
        // Single below rules out.
        shell.Host.RunFrames(10);
        Assert.Single(shell.Engine.FindObjectsOfType<RemoteDBConnector>(includeInactive: true));
    }
}
