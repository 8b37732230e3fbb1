namespace BeadBreak.Server.Tests;

public sealed class ServerPiecesTests
{
    [Theory]
    [InlineData(new string[0], "--data-dir")]
    [InlineData(new[] { "--port" }, "needs a value")]
    [InlineData(new[] { "--port", "70000", "--data-dir", "d" }, "--port")]
    [InlineData(new[] { "--port", "-1", "--data-dir", "d" }, "--port")]
    [InlineData(new[] { "--db", "mysql://x/y" }, "postgres://")]
    [InlineData(new[] { "--data-dir", "d", "--verbose", "1" }, "unknown option")]
    [InlineData(new[] { "--data-dir", "d", "--max-replay-bytes", "10" }, "--max-replay-bytes")]
    public void WrongCommandLinesSayWhatIsWrong(string[] args, string expected)
    {
        Assert.Null(ServerOptions.Parse(args, out string? error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ACommandLineIsRead()
    {
        var o = ServerOptions.Parse(["--port", "0", "--db", "postgres://u:p%40ss@127.0.0.1:5433/board", "--player-permits", "5"], out _);
        Assert.NotNull(o);
        Assert.Equal((0, 5), (o.Port, o.PlayerPermits));
        string cs = Storage.PostgresLeaderboardStore.ConnectionString(o.PostgresUrl!);
        var b = new Npgsql.NpgsqlConnectionStringBuilder(cs);
        Assert.Equal(("127.0.0.1", 5433, "board", "u", "p@ss"), (b.Host, b.Port, b.Database, b.Username, b.Password));
    }

    [Theory]
    [InlineData("Bearer 0123456789abcdef0123456789abcdef.tokentokentokentoken", true)]
    [InlineData("bearer 0123456789abcdef0123456789abcdef.tokentokentokentoken", false)]
    [InlineData("Bearer 0123456789ABCDEF0123456789abcdef.tokentokentokentoken", false)]
    [InlineData("Bearer 0123456789abcdef0123456789abcde.tokentokentokentoken", false)]
    [InlineData("Bearer 0123456789abcdef0123456789abcdef.short", false)]
    [InlineData("Bearer 0123456789abcdef0123456789abcdef", false)]
    [InlineData("", false)]
    public void OnlyAWellFormedSignInHeaderIsRead(string header, bool valid)
    {
        Assert.Equal(valid, PlayerTokens.TryParseHeader(header, out string id, out string token));
        if (valid) Assert.Equal(("0123456789abcdef0123456789abcdef", "tokentokentokentoken"), (id, token));
    }

    [Fact]
    public void ATokenMatchesOnlyItsOwnHash()
    {
        string token = PlayerTokens.NewToken();
        byte[] hash = PlayerTokens.Hash(token);
        Assert.NotEqual(token, Convert.ToBase64String(hash));
        Assert.True(PlayerTokens.Matches(hash, token));
        Assert.False(PlayerTokens.Matches(hash, token + "x"));
        Assert.False(PlayerTokens.Matches(null, token));
        Assert.NotEqual(PlayerTokens.NewId(), PlayerTokens.NewId());
        Assert.True(PlayerTokens.IsId(PlayerTokens.NewId()));
    }
}
