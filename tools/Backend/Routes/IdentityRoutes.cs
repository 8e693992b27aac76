/*
 * Issues identities and exchanges them for API tokens. A client registers once to get a profile id
 * with an account token, then logs in with that pair to receive a token and its expiry. The store
 * does the work; the handlers only decode, encode and refuse.
 */
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>The functions "uuid", "auth-register" and "auth-login".</summary>
internal static class IdentityRoutes
{
    public static void Map(Backend backend)
    {
        backend.MapFunction("uuid", "GET", _ =>
            Task.FromResult(Wire.JsonOf(new Dictionary<string, object?> { ["generatedUuid"] = Guid.NewGuid().ToString() })));

        backend.MapFunction("auth-register", "GET", async context =>
        {
            var (profileId, accountToken) = await context.Store.RegisterAsync().ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?>
            {
                ["profileId"] = profileId,
                ["accountToken"] = accountToken,
            }));
        });

        backend.MapFunction("auth-login", "POST", async context =>
        {
            Dictionary<string, object?> bundle = Wire.Map(context.Body);
            string profileId = Wire.RequiredStr(bundle, "profileId", 128);
            string accountToken = Wire.RequiredStr(bundle, "accountToken", 256);
            // LoginAsync gives null when the pair is not accepted, and the reply deliberately
            // covers both causes with one message. The lifetime of the new token comes from the
            // backend's options.
            var login = await context.Store.LoginAsync(profileId, accountToken, context.Options.TokenLifetime).ConfigureAwait(false)
                ?? throw new RefusedException(401, "unknown identity or wrong account token");
            return Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?>
            {
                ["profileId"] = profileId,
                ["apiToken"] = login.Token,
                ["expirationTime"] = login.ExpiresMs,
            }));
        });
    }
}
