using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>The functions "uuid", "auth-register" and "auth-login".</summary>
internal static class IdentityRoutes
{
    public static void Map(Backend backend)
    {
        backend.MapFunction("uuid", "GET", _ =>
            Task.FromResult(Wire.JsonOf(new Dictionary<string, object?> { ["generatedUuid"] = Guid.NewGuid().ToString() })));

        backend.MapFunction("auth-register", "GET", context =>
        {
            var (profileId, accountToken) = context.Store.Register();
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?>
            {
                ["profileId"] = profileId,
                ["accountToken"] = accountToken,
            })));
        });

        backend.MapFunction("auth-login", "POST", context =>
        {
            Dictionary<string, object?> bundle = Wire.Map(context.Body);
            string profileId = Wire.RequiredStr(bundle, "profileId", 128);
            string accountToken = Wire.RequiredStr(bundle, "accountToken", 256);
            var login = context.Store.Login(profileId, accountToken, context.Options.TokenLifetime)
                ?? throw new RefusedException(401, "unknown identity or wrong account token");
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?>
            {
                ["profileId"] = profileId,
                ["apiToken"] = login.Token,
                ["expirationTime"] = login.ExpiresMs,
            })));
        });
    }
}
