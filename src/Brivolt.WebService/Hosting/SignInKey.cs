namespace Brivolt.WebService.Hosting;

/// <summary>The shared secret of the sign-in tokens and the room server's look-ups.</summary>
internal sealed record SignInKey(byte[] Secret);
