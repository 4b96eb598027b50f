/*
 * Sends signed requests to a real server in two ways: SendAsync puts raw headers on the wire, so
 * that wrong, repeated or reused ones can be sent, while BoardClient signs properly for the tests
 * of rates and names. Sign makes headers of a chosen age and WithKey swaps the key under a
 * finished signature. After a refusal the tests often look in the server's store as well, since a
 * right status alone would not show that nothing was written. Keys are made afresh in each test,
 * and a key becomes a player by setting a name.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Rollstar.Game.Online;

namespace Rollstar.Board.Tests;

/// <summary>
/// Signed requests on a real server: a request counts only with a fresh signature by a P-256 key over its own
/// method, path, time, nonce and body; a request changed, late or sent twice is refused; uploads are held to their
/// rates per key and per address, reads per address; names are checked.
/// </summary>
public class SignedRequestTests
{
    /// <summary>
    /// Kept as bytes because the signature covers the body: the same array is signed and sent, with
    /// no second serialization that could differ.
    /// </summary>
    static readonly byte[] NameBody = Encoding.UTF8.GetBytes("{\"name\":\"Ada\"}");

    /// <summary>Sends <paramref name="body"/> with <paramref name="method"/> to <paramref name="path"/>, with headers as given.</summary>
    static async Task<(int Status, string Error)> SendAsync(Uri server, string method, string path, byte[] body, IEnumerable<KeyValuePair<string, string>> headers)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Adding without validation sends the values as they are and keeps a repeated name as a
        // second value, which the "two keys" case needs.
        foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A success gives an empty error, so one tuple can be compared for both outcomes. A
        // failure must carry an ErrorAnswer in JSON, or the test fails here.
        string error = response.IsSuccessStatusCode ? "" : System.Text.Json.JsonSerializer.Deserialize<ErrorAnswer>(text, BoardJson.Options)!.Error;
        return ((int)response.StatusCode, error);
    }

    /// <summary>
    /// The age is taken off the present time: one hour gives a signature from an hour ago, and
    /// minus 24 hours gives one from tomorrow. Without an age the signature is fresh.
    /// </summary>
    static SignedHeaders Sign(BoardKey key, string method, string path, byte[] body, TimeSpan? age = null)
        => key.Sign(method, path, body, DateTimeOffset.UtcNow - (age ?? TimeSpan.Zero));

    /// <summary>
    /// Each text is both the case's name in the test report and the key of an arm in the switch
    /// below. A text added here without an arm ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Tamperings =>
    [
        "the body changed after signing",
        "the path changed after signing",
        "the method changed after signing",
        "signed an hour ago",
        "signed for tomorrow",
        "not signed",
        "a key of another curve",
        "a signature of another key",
        "two keys",
    ];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public async Task A_request_changed_late_or_not_signed_by_its_key_is_refused(string tampering)
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 0);
        using var key = BoardKey.CreateEphemeral();
        using var other = BoardKey.CreateEphemeral();
        // A valid, fresh set of headers for PUT /v1/player with NameBody. Most arms send it with
        // one thing changed, so the refusal can only come from that change. The method case works
        // the other way round: it signs for POST and sends PUT.
        var signed = Sign(key, "PUT", "/v1/player", NameBody).All.ToList();
        (string Method, string Path, byte[] Body, IEnumerable<KeyValuePair<string, string>> Headers, int Status, string Error) c = tampering switch
        {
            "the body changed after signing" => ("PUT", "/v1/player", Encoding.UTF8.GetBytes("{\"name\":\"Eve\"}"), signed, 401, "bad-signature"),
            "the path changed after signing" => ("PUT", "/v1/player?x=1", NameBody, signed, 401, "bad-signature"),
            "the method changed after signing" => ("PUT", "/v1/player", NameBody, Sign(key, "POST", "/v1/player", NameBody).All, 401, "bad-signature"),
            "signed an hour ago" => ("PUT", "/v1/player", NameBody, Sign(key, "PUT", "/v1/player", NameBody, TimeSpan.FromHours(1)).All, 401, "stale-request"),
            "signed for tomorrow" => ("PUT", "/v1/player", NameBody, Sign(key, "PUT", "/v1/player", NameBody, TimeSpan.FromHours(-24)).All, 401, "stale-request"),
            "not signed" => ("PUT", "/v1/player", NameBody, [], 401, "unsigned"),
            "a key of another curve" => ("PUT", "/v1/player", NameBody, WithKey(signed, P384PublicKey()), 400, "bad-signature"),
            "a signature of another key" => ("PUT", "/v1/player", NameBody, WithKey(signed, Convert.ToBase64String(other.PublicKey)), 401, "bad-signature"),
            "two keys" => ("PUT", "/v1/player", NameBody, signed.Append(new(BoardSigning.KeyHeader, Convert.ToBase64String(other.PublicKey))), 400, "bad-signature"),
            _ => throw new ArgumentOutOfRangeException(nameof(tampering)),
        };

        var (status, error) = await SendAsync(board.Address, c.Method, c.Path, c.Body, c.Headers);
        Assert.Equal((c.Status, c.Error), (status, error));
        // Neither key may have become a player, neither the one that signed nor the one put in its
        // place.
        Assert.Null(await board.Server.Store.FindPlayerAsync(key.PlayerId));
        Assert.Null(await board.Server.Store.FindPlayerAsync(other.PlayerId));
    }

    /// <summary>
    /// Only the key header is replaced. The signature stays that of the first key, so it cannot
    /// match the new one.
    /// </summary>
    static IEnumerable<KeyValuePair<string, string>> WithKey(IEnumerable<KeyValuePair<string, string>> headers, string key)
        => headers.Select(h => h.Key == BoardSigning.KeyHeader ? new KeyValuePair<string, string>(h.Key, key) : h);

    /// <summary>
    /// A well-formed public key in the usual encoding, so it is the curve that gets refused and not
    /// broken Base64 or a damaged key. The expected status is 400, where a P-256 key that does not
    /// match the signature gets 401.
    /// </summary>
    static string P384PublicKey()
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());
    }

    [Fact]
    public async Task A_signed_request_sent_again_word_for_word_is_refused_and_changes_nothing()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 0);
        using var key = BoardKey.CreateEphemeral();
        // The list is kept so that both sends carry the very same time, nonce and signature.
        // Signing again would make a new request, not a repeated one.
        var headers = Sign(key, "PUT", "/v1/player", NameBody).All.ToList();
        Assert.Equal((200, ""), await SendAsync(board.Address, "PUT", "/v1/player", NameBody, headers));
        using var client = new BoardClient(board.Address, key);
        // The name is changed between the two sends. If the repeated request took effect, the
        // stored name would go back from Ada2 to Ada; without this step both outcomes would look
        // alike.
        Assert.True((await client.SetNameAsync("Ada2")).Ok);

        Assert.Equal((409, "replayed-request"), await SendAsync(board.Address, "PUT", "/v1/player", NameBody, headers));
        Assert.Equal("Ada2", (await board.Server.Store.FindPlayerAsync(key.PlayerId))!.Name);
    }

    /// <summary>
    /// Uses small limits and exact counts, so the order of the requests matters: each one uses up
    /// part of a limit that the later checks rely on. Setting a name counts as a signed request, so
    /// no runs are needed.
    /// </summary>
    [Fact]
    public async Task Signed_requests_are_held_to_their_rate_per_key_and_per_address_and_reads_per_address()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o =>
        {
            o.Verifiers = 0;
            o.UploadsPerKeyPerMinute = 3;
            o.UploadsPerAddressPerMinute = 5;
            o.ReadsPerAddressPerMinute = 4;
            // A window that cannot end while the test runs.
            o.RateWindow = TimeSpan.FromDays(1);
        });
        using var one = BoardKey.CreateEphemeral();
        using var client = new BoardClient(board.Address, one);
        var byOne = new List<int>();
        for (int i = 0; i < 4; i++) byOne.Add((await client.SetNameAsync("Ada" + i)).Status);
        // Three per key pass and the fourth is refused. That refused request still counts for the
        // address: Bob's is then the fifth and Cy's the sixth. If it did not count, Cy's would be
        // the fifth and would pass.
        Assert.Equal([200, 200, 200, 429], byOne);

        // The same address: the fifth signed request of any key passes, the sixth does not.
        using var two = BoardKey.CreateEphemeral();
        using var three = BoardKey.CreateEphemeral();
        using var client2 = new BoardClient(board.Address, two);
        using var client3 = new BoardClient(board.Address, three);
        Assert.Equal(200, (await client2.SetNameAsync("Bob")).Status);
        var refused = await client3.SetNameAsync("Cy.");
        Assert.Equal((429, "rate-limited"), (refused.Status, refused.Error!.Error));
        // The refused request must stop before the name is stored.
        Assert.Null(await board.Server.Store.FindPlayerAsync(three.PlayerId));

        var reads = new List<int>();
        // Reads have a count of their own: the address has already used up its signed requests,
        // yet four reads pass before the fifth is refused.
        for (int i = 0; i < 5; i++) reads.Add((await client.InfoAsync()).Status);
        Assert.Equal([200, 200, 200, 200, 429], reads);
    }

    /// <summary>
    /// Pairs on both sides of each limit: 3 characters pass and 2 do not, 20 pass and 21 do not. An
    /// underscore is fine inside a name, but a name of underscores alone is refused. The last entry
    /// catches a pattern that ends in $, which in .NET also matches before a final line break.
    /// </summary>
    public static TheoryData<string, bool> PlayerNames => new()
    {
        { "Ada", true },
        { "Cy.", true },
        { "R2-D2 on_ice", true },
        { "abcdefghijklmnopqrst", true },
        { "ab", false },
        { "abcdefghijklmnopqrstu", false },
        { " Ada", false },
        { "Ada ", false },
        { "A  da", false },
        { "Ädå", false },
        { "Ada;", false },
        { "<b>x</b>", false },
        { "___", false },
        { "Ada\n", false },
    };

    [Theory]
    [MemberData(nameof(PlayerNames))]
    public async Task A_players_name_is_checked_for_length_and_characters(string name, bool taken)
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 0);
        using var key = BoardKey.CreateEphemeral();
        using var client = new BoardClient(board.Address, key);
        var reply = await client.SetNameAsync(name);
        Assert.Equal(taken ? 200 : 422, reply.Status);
        // An accepted name is stored exactly as sent. For a refused one no player exists, so the
        // lookup gives null and matches the expected null.
        Assert.Equal(taken ? name : null, (await board.Server.Store.FindPlayerAsync(key.PlayerId))?.Name);
        if (!taken) Assert.Equal("bad-name", reply.Error!.Error);
    }

    /// <summary>
    /// Walks one name through two players: held by Ada, refused to Eve, given up, then taken by
    /// Eve.
    /// </summary>
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task A_name_belongs_to_one_player_in_any_case_until_they_change_it(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend, o => o.Verifiers = 0);
        var ada = await board.PlayerAsync("Ada");
        using var key = BoardKey.CreateEphemeral();
        using var eve = new BoardClient(board.Address, key);

        // ADA differs from Ada only in case and still collides, so names are compared without
        // regard to case.
        var taken = await eve.SetNameAsync("ADA");
        Assert.Equal((409, "name-taken"), (taken.Status, taken.Error!.Error));
        // Ada's change of name frees the old one, so Eve's same request now succeeds. The order
        // matters: before it, the answer was 409.
        Assert.True((await ada.Client.SetNameAsync("Ada Lovelace")).Ok);
        Assert.True((await eve.SetNameAsync("ADA")).Ok);
        Assert.Equal("Ada Lovelace", (await board.Server.Store.FindPlayerAsync(ada.Key.PlayerId))!.Name);
    }

    [Fact]
    public async Task An_upload_by_a_key_without_a_name_is_refused_until_it_has_one()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 0);
        using var key = BoardKey.CreateEphemeral();
        using var client = new BoardClient(board.Address, key);
        var replay = RunKit.Record(1);
        // The signature is valid here, so the answer is 403 for a key without a player, not 401.
        var before = await client.UploadRunAsync(board.Shipped, replay);
        Assert.Equal((403, "unknown-player"), (before.Status, before.Error!.Error));
        Assert.True((await client.SetNameAsync("Ada")).Ok);
        // The same replay now gets 202, the answer for a new run. A 200 would mean that the
        // refused upload had been recorded.
        Assert.Equal(202, (await client.UploadRunAsync(board.Shipped, replay)).Status);
    }
}
