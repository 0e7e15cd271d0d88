using System.Net;
using System.Text.Json;

namespace Skyhop.Wallet.Tests;

/// <summary>Two wallet services on one PostgreSQL database serve one player as one wallet.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoServicesTests(PostgresServer pg)
{
    [SkippableFact]
    public async Task A_player_signed_in_on_one_service_is_served_by_the_other_and_the_sign_in_limits_are_shared()
    {
        await using var one = await TestWallet.StartAsync("postgres", pg, "two services", o => o.SignInAttempts = 4);
        await using var two = await TestWallet.StartAsync("postgres", pg, "two services", o => o.SignInAttempts = 4, database: one.Options.Database);

        // The code from one service's sign-in is traded at the other, and the token works on both.
        var code = await one.SignUpForCodeAsync("ana");
        using var exchanged = await two.ExchangeAsync(code);
        Assert.Equal(HttpStatusCode.OK, exchanged.StatusCode);
        string token = JsonDocument.Parse(await exchanged.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        Assert.Equal(100, await one.BalanceAsync(token));

        // Played on one, paid on the other, up to what was earned and no further on either.
        await one.PlayAsync(token, new TestRun(1, 30, 50));
        Assert.Equal(HttpStatusCode.OK, (await two.TransferAsync(token, "k1", 3)).Status);
        Assert.Equal(HttpStatusCode.OK, (await one.TransferAsync(token, "k2", 2)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await two.TransferAsync(token, "k3", 1)).Status);
        Assert.Equal(HttpStatusCode.OK, (await one.TransferAsync(token, "k1", 3)).Status); // a key used on the other is the same transfer
        Assert.Equal(105, await two.BalanceAsync(token));

        // Four sign-ins in all, spread over both, and then neither lets the account try again.
        for (int i = 0; i < 3; i++)
            using (var wrong = await (i % 2 == 0 ? two : one).SignInFormAsync("ana", "wrong " + i)) Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using (var last = await two.SignInFormAsync("ana", "correct horse")) TestWallet.CodeFrom(last, 50000, "s1");
        foreach (var service in new[] { one, two })
            using (var limited = await service.SignInFormAsync("ana", "correct horse")) Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);

        // Signed out on one, the token is gone on the other too.
        Assert.Equal(HttpStatusCode.NoContent, (await two.CallAsync(HttpMethod.Post, "/api/signout", token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.CallAsync(HttpMethod.Get, "/api/balance", token)).Status);
    }
}
