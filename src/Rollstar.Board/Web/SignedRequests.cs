/*
 * Authenticates and rate-limits a request to the board, answering with either a Signer or a
 * ready-made error result. CheckAsync runs cheap header checks first, then base64 decoding, key
 * import and signature verification, and only then touches the store. A request refused before
 * that point therefore uses up no nonce and adds to no count. The methods keep no state between
 * calls; what must be remembered lives in the BoardStore.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Rollstar.Board.Data;
using Rollstar.Game.Online;

namespace Rollstar.Board.Web;

/// <summary>The player behind a signed request: their key, and their row once they have a name.</summary>
public sealed record Signer(string PlayerKey, byte[] PublicKey, PlayerRow? Player);

/// <summary>
/// Checks a signed request (<see cref="BoardSigning"/>) before anything it asks for is done: the four headers in
/// bounds, the time within the allowed skew, the signature over method, path and query as sent, time, nonce and
/// body; then, in one write, the nonce not seen before from this key and the counts of the address and the key.
/// </summary>
public static class SignedRequests
{
    /// <summary>
    /// One half of the returned pair is null: callers test Refusal and use Signer only when it is
    /// null. The body has to be the bytes as received, since they go into the signed message.
    /// </summary>
    public static async Task<(Signer? Signer, IResult? Refusal)> CheckAsync(HttpContext context, byte[] body, BoardStore store, BoardOptions options)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var h = context.Request.Headers;
        string? key = Single(h[BoardSigning.KeyHeader]), time = Single(h[BoardSigning.TimeHeader]);
        string? nonce = Single(h[BoardSigning.NonceHeader]), signature = Single(h[BoardSigning.SignatureHeader]);
        if (key is null || time is null || nonce is null || signature is null)
        {
            return (null, Api.Error(StatusCodes.Status401Unauthorized, "unsigned",
                $"this request must be signed: {BoardSigning.KeyHeader}, {BoardSigning.TimeHeader}, {BoardSigning.NonceHeader} and {BoardSigning.SignatureHeader}, once each"));
        }

        // Fifteen digits at most cannot overflow a long, nor can the subtraction below;
        // NumberStyles.None refuses signs, spaces and separators.
        if (time.Length > 15 || !long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long ms))
        {
            return (null, Api.Error(StatusCodes.Status400BadRequest, "bad-signature", $"{BoardSigning.TimeHeader} is not a time in Unix milliseconds"));
        }

        // The limit holds in both directions and is inclusive: with a skew of 5 minutes, a time
        // exactly 5 minutes off passes.
        if (Math.Abs(ms - now) > (long)options.ClockSkew.TotalMilliseconds)
        {
            return (null, Api.Error(StatusCodes.Status401Unauthorized, "stale-request",
                $"the request was signed {(ms < now ? "at" : "for")} a time more than {options.ClockSkew.TotalMinutes:0} minutes from the server's clock"));
        }

        if (nonce.Length != BoardSigning.NonceLength || !nonce.All(char.IsAsciiHexDigitLower))
        {
            return (null, Api.Error(StatusCodes.Status400BadRequest, "bad-signature", $"{BoardSigning.NonceHeader} is {BoardSigning.NonceLength} lower-case hex digits"));
        }

        byte[] publicKey, sig;
        // Lengths are tested before decoding, so oversized headers cost no allocation. Base64
        // writes each started group of 3 bytes as 4 characters: a 100-byte limit allows 102 / 3 *
        // 4 = 136.
        if (key.Length > (BoardSigning.MaxPublicKeyBytes + 2) / 3 * 4 || signature.Length > 128
            || !TryBase64(key, out publicKey) || !TryBase64(signature, out sig))
        {
            return (null, Api.Error(StatusCodes.Status400BadRequest, "bad-signature", "the key or the signature is not base64 of the right size"));
        }

        using (var ecdsa = BoardSigning.ImportPublicKey(publicKey))
        {
            if (ecdsa is null)
            {
                return (null, Api.Error(StatusCodes.Status400BadRequest, "bad-signature", "the key is not an ECDSA P-256 public key"));
            }

            // The raw target is preferred because the client signed the path and query as sent;
            // the parsed Path is already unescaped and could differ.
            string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path + context.Request.QueryString;
            var message = BoardSigning.Message(context.Request.Method, target, ms, nonce, body);
            if (!BoardSigning.Verify(ecdsa, message, sig))
            {
                return (null, Api.Error(StatusCodes.Status401Unauthorized, "bad-signature", "the signature does not match this request"));
            }
        }

        // Admitted in one write: the nonce, and the counts of this address and this key.
        string playerKey = BoardSigning.PlayerId(publicKey);
        long windowMs = (long)options.RateWindow.TotalMilliseconds;
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // A request signed for the furthest allowed future passes the time check until now plus
        // twice the skew, hence that value beside the nonce. Integer division floors the time to
        // its window's start: 125,000 ms in 60,000 ms windows gives 120,000.
        var admitted = await store.AdmitAsync(address, playerKey, nonce, now + 2 * (long)options.ClockSkew.TotalMilliseconds, now / windowMs * windowMs);
        // Tested before the counts, so a repeated nonce answers 409 even when a limit is exceeded
        // too.
        if (!admitted.FreshNonce)
        {
            return (null, Api.Error(StatusCodes.Status409Conflict, "replayed-request", "this request was received before (its nonce is used)"));
        }

        if (admitted.AddressCount > options.UploadsPerAddressPerMinute)
        {
            return (null, Api.Error(StatusCodes.Status429TooManyRequests, "rate-limited",
                $"at most {options.UploadsPerAddressPerMinute} signed requests a minute from one address; try again in a minute"));
        }

        if (admitted.KeyCount > options.UploadsPerKeyPerMinute)
        {
            return (null, Api.Error(StatusCodes.Status429TooManyRequests, "rate-limited",
                $"at most {options.UploadsPerKeyPerMinute} signed requests a minute from one player; try again in a minute"));
        }

        return (new Signer(playerKey, publicKey, await store.FindPlayerAsync(playerKey)), null);
    }

    /// <summary>
    /// A missing header and a repeated one both give null, so no choice is made between conflicting
    /// values.
    /// </summary>
    static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;

    static bool TryBase64(string s, out byte[] bytes)
    {
        // Base64 decodes to fewer bytes than it has characters, so the buffer suffices and a
        // failure means malformed text; the slice then trims it to the decoded length.
        bytes = new byte[s.Length];
        if (Convert.TryFromBase64String(s, bytes, out int n))
        {
            bytes = bytes[..n];
            return true;
        }

        return false;
    }
}
