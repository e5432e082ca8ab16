/*
 * Joins a headless game, a ranking server and a plain HTTP client, so a test can act as the player
 * on screen and as other players at once. StartAsync builds the parts and gives the server a clock
 * the test can move, which decides the stage the round is in. Screen work goes through WaitUntil,
 * which keeps running frames while the server answers, whereas PostAsync, PickAsync and StateAsync
 * talk to the server directly and need no frames. Card and ClickSeal work on the poems the screen
 * holds, so OpenRound comes before them.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Versefold.App.Scenes.Round;
using Versefold.App.Scenes.Theme;
using Versefold.App.Shell;
using Versefold.App.Tests.Solo;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Round;

/// <summary>A game with the 句会 screens against the real server, whose clock the test moves, and other players over HTTP.</summary>
internal sealed class RoundGame : IAsyncDisposable
{
    public static readonly TimeSpan Jst = TimeSpan.FromHours(9);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Private because the server has to be started asynchronously first; StartAsync is the way in.
    /// Both scenes are registered here so that they can be loaded later by name.
    /// </summary>
    private RoundGame(SoloGame game, RankingServer server, MovableClock clock)
    {
        Server = server;
        Clock = clock;
        Game = game;
        ThemeScene.Register(Game.Engine);
        RoundScene.Register(Game.Engine);
        Http = new HttpClient { BaseAddress = server.Host.Address };
    }

    public SoloGame Game { get; }

    public RankingServer Server { get; }

    public MovableClock Clock { get; }

    public HttpClient Http { get; }

    public HeadlessHost Host => Game.Host;

    /// <summary>This game's anonymous player id.</summary>
    public string Player => PlayerIdentity.Ensure(Game.Engine.Settings);

    public string Dialog => Host.ReadLabel("GlobalDialog/Root/ScaleRoot/Face/Content");

    public bool DialogShown => Host.IsShown("GlobalDialog/Root");

    /// <summary>
    /// Looked up anew on each access, so it follows scene changes. The result is null while no
    /// round screen is loaded, despite the "!".
    /// </summary>
    public RoundScreen Screen => Game.Engine.FindFirstObjectOfType<RoundScreen>()!;

    /// <summary>5 January 2027 at <paramref name="hour"/>:<paramref name="minute"/> in Japan.</summary>
    public static DateTimeOffset At(int hour, int minute = 0) => new DateTimeOffset(2027, 1, 5, 0, 0, 0, Jst).AddHours(hour).AddMinutes(minute);

    public static async Task<RoundGame> StartAsync(int hour)
    {
        var clock = new MovableClock(At(hour));
        var game = new SoloGame();
        // The same clock object goes to the server and to the Clock property, so assigning
        // Clock.Now changes the server's time at once.
        var server = await RankingServer.StartAsync(game.Engine, options => options.Clock = clock);
        return new RoundGame(game, server, clock);
    }

    /// <summary>Loads the 句会 screen and waits until it has read the round (and its poems).</summary>
    public void OpenRound()
    {
        Host.LoadScene(RoundScene.Name);
        WaitUntil(() => !Screen.IsBusy, "the round to be read");
        Host.RunSeconds(0.6f);
    }

    /// <summary>Runs frames in real time until <paramref name="done"/> holds: the server answers on its own threads.</summary>
    public void WaitUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is tested before each frame, so a condition that never holds ends in an
            // exception naming the awaited step.
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"{what} did not happen within {Patience.TotalSeconds} s");
            }

            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Another player posts a poem over HTTP; returns its id.</summary>
    public async Task<string> PostAsync(string player, string author, string lyric)
    {
        using var answer = await SendAsync(HttpMethod.Put, "/rounds/today/poem.json", player, JsonSerializer.Serialize(new { author, lyric }));
        // The body is read here for the failure message and again below as JSON. That works
        // because HttpClient buffers the whole response by default.
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
    }

    /// <summary>
    /// The poem's id travels in the path and no body is sent; an unsuccessful status fails the test
    /// with the server's answer.
    /// </summary>
    public async Task PickAsync(string player, string id)
    {
        using var answer = await SendAsync(HttpMethod.Put, $"/rounds/today/picks/{id}.json", player, null);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The round as the server tells <paramref name="player"/>.</summary>
    public async Task<JsonElement> StateAsync(string player)
    {
        using var answer = await SendAsync(HttpMethod.Get, "/rounds/today.json", player, null);
        return await answer.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Sixteen random bytes give 32 lowercase hex digits, a fresh player for each call.
    /// </summary>
    public static string NewPlayer() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The card of the poem <paramref name="id"/>, scrolled into view.</summary>
    public RoundCellView Card(string id)
    {
        var index = Screen.Poems.Select((p, i) => (p, i)).Single(x => x.p.Id == id).i;
        var list = Game.Engine.FindFirstObjectOfType<RecyclingListView>()!;
        var count = Screen.Poems.Count;
        // Scrolls by the poem's share of the list: index 2 of 5 gives 2 / 4 = 0.5. A single poem
        // would divide by zero, so it takes position 0.
        list.VerticalNormalizedPosition = count <= 1 ? 0 : (float)index / (count - 1);
        // The list has cells only for what is visible, so frames must run after scrolling before
        // the card can be found among them.
        Host.RunFrames(2);
        return list.VisibleCells.Values.OfType<RoundCellView>().Single(c => c.Model?.Id == id);
    }

    /// <summary>The poems kept on this device.</summary>
    public IReadOnlyList<App.Compose.LyricEntity> StoredPoems()
    {
        Engine.Current = Game.Engine;
        return Game.StoredPoems();
    }

    /// <summary>
    /// A click toggles the seal: it gives one, or takes back one already given. The caller still
    /// has to wait for the server's answer.
    /// </summary>
    public void ClickSeal(string id)
    {
        var card = Card(id);
        Host.Click(card.SceneObject.Name + "/Card/Face/" + RoundCellTemplate.SealName);
    }

    /// <summary>
    /// The game goes before the server, so its engine is gone by the time the server shuts down.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        Game.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>
    /// Each request names its player in a header, which lets one client act for many players. The
    /// caller owns the response and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string player, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Add("Versefold-Player", player);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        return await Http.SendAsync(request);
    }

    /// <summary>The server's clock, moved by the test.</summary>
    internal sealed class MovableClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Time stands still until a test assigns a new value.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
