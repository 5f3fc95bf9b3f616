using Brivolt.SignIn;
using Brivolt.WebService.Accounts;
using Brivolt.WebService.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brivolt.WebService.Apis;

/// <summary>Questions from the room server, signed with the shared secret.</summary>
internal static class InternalApi
{
    public static IEndpointRouteBuilder MapInternalApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(AccountLookup.Path, AccountExistsAsync);
        return app;
    }

    public static async Task<Results<Ok<AccountExistsResponse>, StatusCodeHttpResult>> AccountExistsAsync(
        string? name, string? ts, string? sig, SignInKey key, AccountService accounts, WebServiceOptions options, CancellationToken cancellationToken)
    {
        if (name is null || !AccountLookup.Verify(key.Secret, name, ts, sig, options.Time.GetUtcNow()))
            return TypedResults.StatusCode(StatusCodes.Status403Forbidden);
        return TypedResults.Ok(new AccountExistsResponse(await accounts.ExistsAsync(name, cancellationToken)));
    }
}
