/*
 * Serves the update check from the version, title and feature text held in BackendOptions, plus an
 * empty 200 for probes. Map resolves the handler object from the built application, so
 * VersionEndpoints must already be registered there.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// The published version for the update check, and the connectivity probe.
internal sealed class VersionEndpoints(BackendOptions options)
{
    public const string VersionPath = "/.netlify/functions/getVersions";
    public const string ProbePath = "/probe";

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<VersionEndpoints>();
        app.MapGet(VersionPath, e.Versions);
        // HEAD is named explicitly because MapGet would match GET alone.
        app.MapMethods(ProbePath, ["GET", "HEAD"], () => Results.Ok());
    }

    private IResult Versions() => Results.Json(new VersionCheckAnswer
    {
        Sumora = new VersionData
        {
            Version = options.CurrentVersion,
            Title = options.VersionTitle,
            NewFeatures = options.VersionFeatures,
        },
    }, WireJson.Info<VersionCheckAnswer>());
}
