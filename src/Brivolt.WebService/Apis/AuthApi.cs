using Brivolt.Rules;
using System.Globalization;
using Brivolt.WebService.Accounts;
using Brivolt.WebService.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brivolt.WebService.Apis;

/// <summary>Sign-in, registration and the points update.</summary>
internal static class AuthApi
{
    public const string SignInPath = WebPaths.SignIn;
    public const string RegisterPath = WebPaths.Register;
    public const string UpdatePointsPath = WebPaths.UpdatePoints;

    /// <summary>Sign-in and registration share one limit per client address.</summary>
    public const string RateLimitPolicy = "sign-in";

    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(SignInPath, SignInAsync).RequireRateLimiting(RateLimitPolicy);
        app.MapPost(RegisterPath, RegisterAsync).RequireRateLimiting(RateLimitPolicy);
        app.MapPost(UpdatePointsPath, UpdatePointsAsync);
        return app;
    }

    public static async Task<Results<Ok<AuthResponse>, BadRequest<AuthResponse>>> SignInAsync(
        HttpRequest request, AccountService accounts, WebServiceOptions options, CancellationToken cancellationToken)
    {
        var (fields, error) = await RequestBodies.ReadFormAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
            return TypedResults.BadRequest(AuthResponse.Refused(error!));
        if (MissingField(fields, "username", "password") is { } missing)
            return TypedResults.BadRequest(AuthResponse.Refused(missing));

        var (outcome, account, token) = await accounts.SignInAsync(fields["username"], fields["password"], cancellationToken);
        if (outcome != SignInOutcome.Accepted || account is null)
            return TypedResults.Ok(AuthResponse.Refused(AccountService.RefusedSignInMessage));
        return TypedResults.Ok(Reply(account, "Signed in.") with { Token = token });
    }

    public static async Task<Results<Ok<AuthResponse>, BadRequest<AuthResponse>>> RegisterAsync(
        HttpRequest request, AccountService accounts, WebServiceOptions options, CancellationToken cancellationToken)
    {
        var (body, error) = await RequestBodies.ReadRegisterAsync(request, options.MaxBodyBytes, cancellationToken);
        if (body is null)
            return TypedResults.BadRequest(AuthResponse.Refused(error!));
        if (body.Username is null || body.Password is null)
            return TypedResults.BadRequest(AuthResponse.Refused($"Missing field: {(body.Username is null ? "username" : "password")}."));

        // Rule refusals and a taken name are answers, not bad requests: the client shows their message.
        var (outcome, account, problem) = await accounts.RegisterAsync(body.Username, body.Password, cancellationToken);
        return outcome == RegisterOutcome.Created && account is not null
            ? TypedResults.Ok(Reply(account, "Account created."))
            : TypedResults.Ok(AuthResponse.Refused(problem!));
    }

    public static async Task<Results<Ok<AuthResponse>, BadRequest<AuthResponse>, NotFound<AuthResponse>, JsonHttpResult<AuthResponse>>> UpdatePointsAsync(
        HttpRequest request, AccountService accounts, WebServiceOptions options, CancellationToken cancellationToken)
    {
        var (fields, error) = await RequestBodies.ReadFormAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
            return TypedResults.BadRequest(AuthResponse.Refused(error!));
        if (MissingField(fields, "username", "newPoints") is { } missing)
            return TypedResults.BadRequest(AuthResponse.Refused(missing));
        if (!int.TryParse(fields["newPoints"], NumberStyles.None, CultureInfo.InvariantCulture, out var points))
            return TypedResults.BadRequest(AuthResponse.Refused($"newPoints must be a whole number from 0 to {int.MaxValue}."));

        var name = fields["username"];
        fields.TryGetValue("token", out var token);
        var (outcome, account) = await accounts.UpdatePointsAsync(name, points, token, cancellationToken);
        return outcome switch
        {
            PointsOutcome.Stored when account is not null =>
                TypedResults.Ok(Reply(account, account.Points == points ? "Points stored." : "A higher score is already stored.")),
            PointsOutcome.NoAccount => TypedResults.NotFound(AuthResponse.Refused("No such account.")),
            PointsOutcome.ForeignToken => TypedResults.Json(AuthResponse.Refused("The token belongs to another account."), statusCode: StatusCodes.Status403Forbidden),
            _ => TypedResults.Json(AuthResponse.Refused("A valid sign-in token is required (form field \"token\")."), statusCode: StatusCodes.Status401Unauthorized),
        };
    }

    private static AuthResponse Reply(Account account, string message) =>
        new(true, account.Name, account.Loonies, account.Points, account.Special, account.Coins, message);

    private static string? MissingField(Dictionary<string, string> fields, params string[] names)
    {
        foreach (var name in names)
        {
            if (!fields.ContainsKey(name))
                return $"Missing field: {name}.";
        }
        return null;
    }
}
