using Versefold.Platform.Online;

namespace Versefold.Platform.Tests.Online;

public class DependencyCheckTests
{
    [Fact]
    public async Task A_server_that_accepts_and_never_answers_is_reported_as_no_answer()
    {
        // Without the check's own time limit this would wait for ever.
        await using var silent = LoopbackListener.Silent();

        Assert.Equal(DependencyStatus.UnavailableNoAnswer, await new TreeDatabase(silent.Address).CheckDependenciesAsync());
    }

    [Theory]
    [InlineData(200, """{"status":"ok","service":"versefold","protocol":2}""", DependencyStatus.UnavailableWrongProtocolVersion)]
    [InlineData(200, """{"status":"ok","service":"versefold"}""", DependencyStatus.UnavailableWrongProtocolVersion)]
    [InlineData(200, """{"status":"ok","service":"something-else","protocol":1}""", DependencyStatus.UnavailableWrongService)]
    [InlineData(200, """<html>hello</html>""", DependencyStatus.UnavailableBadAnswer)]
    [InlineData(503, """{"status":"starting","service":"versefold","protocol":1}""", DependencyStatus.UnavailableBadAnswer)]
    [InlineData(200, """{"status":"ok","service":"versefold","protocol":1}""", DependencyStatus.Available)]
    public async Task The_health_answer_names_what_is_wrong(int httpStatus, string body, DependencyStatus expected)
    {
        await using var server = LoopbackListener.Answering(httpStatus, body);

        Assert.Equal(expected, await new TreeDatabase(server.Address).CheckDependenciesAsync());
    }

    [Fact]
    public async Task When_nothing_answers_the_fix_runs_and_the_check_is_repeated()
    {
        await using var server = LoopbackListener.Answering(200, """{"status":"ok","service":"versefold","protocol":1}""");
        var addressWithNobody = await FreeLoopbackAddressAsync();
        Uri? fixedAt = null;
        var database = new TreeDatabase(addressWithNobody);

        var status = await database.CheckDependenciesAsync((address, _) =>
        {
            fixedAt = address;
            return Task.CompletedTask;
        });
        Assert.Equal(DependencyStatus.UnavailableNoAnswer, status);
        Assert.Equal(addressWithNobody, fixedAt);

        var redirected = new TreeDatabase(server.Address);
        var fixCalls = 0;
        Assert.Equal(DependencyStatus.Available, await redirected.CheckDependenciesAsync((_, _) =>
        {
            fixCalls++;
            return Task.CompletedTask;
        }));
        Assert.Equal(0, fixCalls);
    }

    private static async Task<Uri> FreeLoopbackAddressAsync()
    {
        await using var probe = LoopbackListener.Silent();
        return probe.Address;
    }
}
