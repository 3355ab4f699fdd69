using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Sumora.Platform;

namespace Sumora;

/// <summary>Logs how long after launch the first frame ran, then goes.</summary>
public sealed class StartupTimer : Component
{
    public Stopwatch SinceLaunch = new();

    protected override void Update()
    {
        Log.LogInformation("First frame {Ms} ms after launch.", SinceLaunch.ElapsedMilliseconds);
        Destroy(GameObject);
    }
}
