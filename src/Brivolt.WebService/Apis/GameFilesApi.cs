using Brivolt.Rules;
using Brivolt.WebService.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brivolt.WebService.Apis;

/// <summary>The published version file and the Android download.</summary>
internal static class GameFilesApi
{
    public const string VersionPath = WebPaths.Version;
    public const string AndroidApkPath = WebPaths.AndroidApk;
    public const string ApkContentType = "application/vnd.android.package-archive";

    public static IEndpointRouteBuilder MapGameFilesApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(VersionPath, GetVersion);
        app.MapGet(AndroidApkPath, GetAndroidApk);
        return app;
    }

    public static ContentHttpResult GetVersion(WebServiceOptions options) =>
        TypedResults.Text(options.PublishedVersion, "text/plain; charset=utf-8");

    public static Results<PhysicalFileHttpResult, NotFound> GetAndroidApk(WebServiceOptions options) =>
        options.AndroidApkPath is { } path && File.Exists(path)
            ? TypedResults.PhysicalFile(Path.GetFullPath(path), ApkContentType, "brivolt.apk", enableRangeProcessing: true)
            : TypedResults.NotFound();
}
