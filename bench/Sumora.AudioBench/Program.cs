/*
 * Generates the sound bank once cold and twenty times warm, then prints figures for each clip and
 * for the point where the tune's end meets its start. The cold bank is kept and serves every later
 * stage, while the warm ones are thrown away. Playing on a device and writing WAV files are
 * optional and come after the timings, so they cannot disturb them.
 */
using System.Diagnostics;
using Sumora.Platform.Audio;

// Measures how long the sound bank takes to generate, cold (the first time, JIT included) and warm,
// and with "--wav DIR" writes every clip as a WAV file to listen to or to check with sox.
string? wavDir = null;
// Stopping one short of the end keeps args[i + 1] in range, so a trailing "--wav" with no folder
// is ignored; if the option is repeated, the last one wins.
for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--wav") wavDir = args[i + 1];

var sw = Stopwatch.StartNew();
var bank = SoundBank.Generate();
var cold = sw.Elapsed.TotalMilliseconds;

const int runs = 20;
var times = new double[runs];
for (int i = 0; i < runs; i++)
{
    sw.Restart();
    SoundBank.Generate();
    times[i] = sw.Elapsed.TotalMilliseconds;
}
Array.Sort(times);
// The array is sorted, so index 20 / 2 = 10 is the upper of the two middle values and index 0 the
// fastest run.
Console.WriteLine($"SoundBank.Generate: cold {cold:F1} ms, warm median {times[runs / 2]:F1} ms, best {times[0]:F1} ms");

foreach (var clip in bank.All)
{
    var peak = clip.Samples.Max(MathF.Abs);
    var mean = clip.Samples.Average(x => (double)x);
    Console.WriteLine($"  {clip.Name,-7} {clip.Length * 1000,7:F0} ms  peak {peak:F3}  mean {mean:+0.00000;-0.00000}  first {clip.Samples[0]:F4}  last {clip.Samples[^1]:F4}");
}

var tune = bank.Tune.Samples;
var steps = new float[tune.Length - 1];
for (int i = 1; i < tune.Length; i++) steps[i - 1] = Math.Abs(tune[i] - tune[i - 1]);
Array.Sort(steps);
// The tune is played in a loop, so the jump from its last sample to its first is set against the
// jumps between neighbours inside it. The cast truncates: 500 steps would read index 499 for the
// 99.9 % figure.
Console.WriteLine($"Tune seam step {Math.Abs(tune[0] - tune[^1]):F4}; steps inside: median {steps[steps.Length / 2]:F4}, 99.9 % {steps[(int)(steps.Length * 0.999)]:F4}, max {steps[^1]:F4}");

if (args.Contains("--device"))
{
    sw.Restart();
    using var backend = AudioBackends.Create(new ConsoleLog());
    Console.WriteLine($"AudioBackends.Create: {backend.GetType().Name}, device {backend.HasDevice}, {sw.Elapsed.TotalMilliseconds:F0} ms");
    if (backend.HasDevice)
    {
        // A short session on the device: overlapping effects, the looping tune, a stop, then unload.
        sw.Restart();
        var music = backend.Play(bank.Tune, 0.6f, true);
        for (int i = 0; i < 10; i++) backend.Play(bank.Click, 1f, false);
        backend.Play(bank.Chime, 1f, false);
        // Thirty sleeps of 16 ms make up at least 480 ms of the session time printed below.
        for (int frame = 0; frame < 30; frame++) { backend.Update(); Thread.Sleep(16); }
        backend.SetVolume(music, 0.2f);
        backend.Stop(music);
        // Left playing on purpose of the session: the backend is disposed at the end of the outer
        // block with a looping sound still active.
        backend.Play(bank.Tune, 0.6f, true);
        backend.Update();
        Console.WriteLine($"Device session: {sw.Elapsed.TotalMilliseconds:F0} ms");
    }
}

if (wavDir != null)
{
    Directory.CreateDirectory(wavDir);
    foreach (var clip in bank.All) File.WriteAllBytes(Path.Combine(wavDir, clip.Name + ".wav"), WavFile.Encode(clip));
    Console.WriteLine($"Wrote {bank.All.Count} clips to {wavDir}");
}

sealed class ConsoleLog : Microsoft.Extensions.Logging.ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        => Console.WriteLine($"  log {logLevel}: {formatter(state, exception)}");
}
